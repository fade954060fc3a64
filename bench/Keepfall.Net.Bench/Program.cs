System.Console.WriteLine("net bench");
