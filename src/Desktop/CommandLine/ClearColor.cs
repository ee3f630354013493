namespace Prospector.Desktop;

/// <summary>An opaque 8-bit RGB colour given on the command line.</summary>
internal readonly record struct ClearColor(byte R, byte G, byte B);
