// One line and out: its whole run is what a .NET program costs to start and end on this machine.
Console.WriteLine("Hello, World!");
