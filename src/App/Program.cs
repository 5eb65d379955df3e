Console.WriteLine("OrbitMerge: the app is being built.");
return 0;
