using Brakkon.Uci;

// The engine as a UCI program: commands on standard input, answers on standard output, complaints
// about malformed commands on standard error.
var session = new UciSession(Console.Out, Console.Error);
session.Run(Console.In);
