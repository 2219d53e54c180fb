Console.WriteLine("benchmarks: see the harness");
