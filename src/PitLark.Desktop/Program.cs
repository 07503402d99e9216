System.Console.WriteLine("Pit Lark");
