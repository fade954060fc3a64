/*
 * Runs the server program and its clients as child processes and judges them by what they print
 * and by their exit codes. One test lets two clients meet through a server under different
 * threading options; the other starts the program with unusable options. Nothing is shared in
 * memory, so the printed lines are the contract checked here, and rewording one breaks these
 * tests.
 */
using System.Text.RegularExpressions;

namespace Keepfall.Net.Tests;

public class ServerProcessTests
{
    [Theory]
    [InlineData("--threads", "1")]
    [InlineData("--threads", "3")]       // three room servers in one process: the players are sent on to one of them
    [InlineData("--max-clients", "2500")] // a big node gets several room servers by itself
    public async Task Two_client_processes_meet_in_one_room_through_the_dedicated_server(string option, string value)
    {
        using var server = new ServerChild("--port", "0", "--bind", "127.0.0.1", option, value);
        // Port 0 lets the system pick a free port, so the real number has to be read from the
        // server's output before a client can start.
        int port = int.Parse((await server.Line(@"listening on port (\d+)", 30)).Groups[1].Value);

        using var alice = new ServerChild("--client", $"127.0.0.1:{port}", "--name", "Alice", "--timeout", "30");
        // Two devices asking at the very same moment would each find no room and make one; as in
        // play, the second comes once the first is waiting.
        await alice.Line("JOINED room=", 30);
        using var bob = new ServerChild("--client", $"127.0.0.1:{port}", "--name", "Bob", "--timeout", "30");
        // The 40 seconds are longer than the clients' own 30, so a client that gives up can still
        // exit and leave its output for the messages below.
        int aliceCode = await alice.Exit(40), bobCode = await bob.Exit(40);

        Assert.True(aliceCode == 0, alice.Output);
        Assert.True(bobCode == 0, bob.Output);
        var aliceMet = Regex.Match(alice.Output, @"MET room=(\S+) other=Bob master=True");
        var bobMet = Regex.Match(bob.Output, @"MET room=(\S+) other=Alice master=False");
        Assert.True(aliceMet.Success && bobMet.Success, alice.Output + "\n" + bob.Output);
        // Each client prints the room it saw; equal names rule out two separate rooms.
        Assert.Equal(aliceMet.Groups[1].Value, bobMet.Groups[1].Value);
        Assert.Contains("GREETED by=Bob sender=Bob", alice.Output);
        Assert.Contains("GREETED by=Alice sender=Alice", bob.Output);
        // Checked only with four or more processors, as the split by itself is not expected on
        // smaller machines.
        if (option == "--max-clients" && Environment.ProcessorCount >= 4) Assert.Contains("room servers on ports", server.Output);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--frobnicate")]
    [InlineData("--client", "nowhere")]
    [InlineData("--client", "127.0.0.1:1", "--timeout", "-3")]
    [InlineData("--cluster", "http://127.0.0.1:6379", "--public", "127.0.0.1:5055")]
    [InlineData("--cluster", "redis://127.0.0.1:6379")]
    [InlineData("--public", "127.0.0.1:5055")]
    [InlineData("--cluster", "redis://127.0.0.1:6379", "--public", "nowhere")]
    [InlineData("--cluster-secret-file", "/tmp/x")]
    [InlineData("--threads", "0")]
    [InlineData("--threads", "2", "--cluster", "redis://127.0.0.1:6379", "--public", "127.0.0.1:5055")]
    public async Task Bad_options_are_named_in_one_line_and_exit_with_2(params string[] args)
    {
        using var p = new ServerChild(args);
        Assert.Equal(2, await p.Exit(30));
        // The dot does not match a line break, so a second line or a stack trace in the output
        // fails the match.
        Assert.Matches(@"^Keepfall\.Server: .+ \(--help lists the options\)$", p.Output);
    }
}
