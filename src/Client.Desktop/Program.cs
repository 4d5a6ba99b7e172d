Console.WriteLine("quiz client");
