Console.WriteLine("SampleForge");
