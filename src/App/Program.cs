Console.WriteLine("Our robot battle: the window backend is not wired yet.");
