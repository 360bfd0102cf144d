System.Console.WriteLine("Emberdeep");
