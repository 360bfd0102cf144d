// Prints one fixed line and exits, running no benchmark itself.
System.Console.WriteLine("bench");
