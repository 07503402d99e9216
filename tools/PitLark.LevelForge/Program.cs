Console.WriteLine("levelforge");
