using System.Runtime.CompilerServices;

// The boot tests reach the injectable clock, delay and the reply splitter without making them public API.
[assembly: InternalsVisibleTo("Boot.Tests")]
