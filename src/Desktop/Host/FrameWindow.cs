namespace Prospector.Desktop;

/// <summary>Statistics of one window of frames: rate, median and 99th-percentile frame time (ms), and the count.</summary>
internal readonly record struct FrameWindow(float FramesPerSecond, float Median, float P99, int Frames);
