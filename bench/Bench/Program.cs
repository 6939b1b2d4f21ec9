Console.WriteLine("bench: no workloads yet");
