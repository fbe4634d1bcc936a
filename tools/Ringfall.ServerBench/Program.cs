Console.WriteLine("bench: coming next");
