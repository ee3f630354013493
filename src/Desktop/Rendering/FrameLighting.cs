using System.Numerics;

namespace Prospector.Desktop;

/// <summary>The lights of one frame as the ground shader takes them. Arrays are owned by the producer and reused.</summary>
internal struct FrameLighting
{
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector3 FogColor;
    public float FogDensity;
    public int PointCount;
    public Vector4[] PointPosRange;
    public Vector3[] PointColor;

    public static FrameLighting CreateDefault() => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f)),
        SunColor = new Vector3(1.1f, 1.03f, 0.92f),
        AmbientSky = new Vector3(0.34f, 0.39f, 0.48f),
        AmbientGround = new Vector3(0.18f, 0.16f, 0.13f),
        FogColor = new Vector3(0.72f, 0.8f, 0.9f),
        FogDensity = 0.0015f,
        PointPosRange = new Vector4[Shaders.MaxPointLights],
        PointColor = new Vector3[Shaders.MaxPointLights],
    };
}
