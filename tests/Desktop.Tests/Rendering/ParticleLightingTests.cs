/*
 * Checks ParticleRenderer.LightAt against one point light of range 4 by subtracting the sky and
 * sun share from the result, so only the torch's part is compared.
 */
using System.Numerics;

namespace Prospector.Desktop.Tests.Rendering;

public sealed class ParticleLightingTests
{
    /// <summary>
    /// With range 4, distance 2 gives (1 − 4/16)² = 0.5625. Distance 9 guards the cut-off: without
    /// it the square would turn (1 − 81/16) into a large positive share.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 0.5625f)]
    [InlineData(4f, 0f)]
    [InlineData(9f, 0f)]
    public void A_point_light_tints_particles_with_the_grounds_falloff(float distance, float expectedShare)
    {
        FrameLighting lighting = FrameLighting.CreateDefault();
        lighting.PointCount = 1;
        lighting.PointPosRange[0] = new Vector4(1f, 2f, 3f, 4f);
        lighting.PointColor[0] = new Vector3(2f, 1f, 0f);
        Vector3 unlit = lighting.AmbientSky + lighting.SunColor * 0.55f;

        // falloff = (1 − d²/r²)², as the ground shader lights the ground under the torch.
        Vector3 light = ParticleRenderer.LightAt(new Vector3(1f + distance, 2f, 3f), lighting);
        Vector3 fromPoint = light - unlit;
        Assert.Equal(2f * expectedShare, fromPoint.X, 4);
        Assert.Equal(expectedShare, fromPoint.Y, 4);
        Assert.Equal(0f, fromPoint.Z, 4);
    }
}
