using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Client.Tests")]
[assembly: InternalsVisibleTo("Bench")]
[assembly: InternalsVisibleTo("Player")]
