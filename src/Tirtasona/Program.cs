Console.WriteLine("Tirtasona");
