System.Console.WriteLine("Keepfall");
