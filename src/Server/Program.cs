Console.WriteLine("quiz server");
