using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("OutOfSight.Platform.Raylib.Tests")]
