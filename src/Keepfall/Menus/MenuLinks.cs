using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// The web addresses the menus open and the text the share action copies. One record so that a build for a
/// store can change them in one place; the defaults are the game's own pages.
/// </summary>
public sealed record MenuLinks(string GamePage, string PublisherPage, string PrivacyPage)
{
    public static readonly MenuLinks Default = new(
        GamePage: "https://keepfall.example/",
        PublisherPage: "https://keepfall.example/games",
        PrivacyPage: "https://keepfall.example/privacy");

    /// <summary>The links of the engine's run, as its host started the game.</summary>
    public static MenuLinks Of(GameEngine engine) => KeepfallGame.OptionsOf(engine).Links;

    /// <summary>
    /// Hands a web address to the system's opener. Only absolute http and https addresses go out, so a changed
    /// setting cannot make the opener run a file or a command; any failure is logged and the game stays put.
    /// </summary>
    public static bool Open(GameEngine engine, string url)
    {
        if (!IsWebAddress(url))
        {
            engine.Log($"menus: not a web address, not opened: '{url}'");
            return false;
        }
        bool opened;
        try { opened = engine.Platform.OpenUrl(url); }
        catch (Exception ex)
        {
            engine.Log($"menus: could not open {url}: {ex.Message}");
            return false;
        }
        if (!opened) engine.Log($"menus: could not open {url}");
        return opened;
    }

    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrWhiteSpace(url)
        && Uri.TryCreate(url, UriKind.Absolute, out Uri? u)
        && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(u.Host)
        && url.IndexOfAny(['\n', '\r', '\0', ' ', '"']) < 0;
}
