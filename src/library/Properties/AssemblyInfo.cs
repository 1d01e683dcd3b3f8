using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("VelkLibrary.Tests")]
