namespace Prospector.Desktop;

/// <summary>Counts the overlay shows, gathered by the host each frame.</summary>
internal readonly record struct OverlayFigures(int Chunks, int TerrainTriangles, int Meshes, int MeshTriangles, int TileUploads, int MeshUploads);
