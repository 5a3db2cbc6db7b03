using System.Runtime.CompilerServices;

// The network tests and the benchmark drive the wire, the relay codec and the transports directly.
[assembly: InternalsVisibleTo("Grau.Net.Tests")]
[assembly: InternalsVisibleTo("Grau.Bench")]
