[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Gravelhorn.Tests")]
