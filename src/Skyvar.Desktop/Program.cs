Console.WriteLine("Skyvar");
