namespace Prospector.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the host's shaders. They run on Mesa's software OpenGL (llvmpipe), so the fragment
/// work is kept small: texture planes and layers whose weight is negligible are skipped.
/// </summary>
internal static class Shaders
{
    /// <summary>Number of texture layers the ground shader blends (layer weights come in the vertex colour).</summary>
    public const int LayerCount = 4;

    /// <summary>Most point lights the ground shader takes per frame.</summary>
    public const int MaxPointLights = 4;

    public const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragWeights;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragWeights = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The ground fragment shader; with <paramref name="triplanar"/> it projects on all three world planes.</summary>
    public static string GroundFragment(bool triplanar) =>
        triplanar ? GroundFragmentSource.Replace("#version 330\n", "#version 330\n#define TRIPLANAR\n", StringComparison.Ordinal) : GroundFragmentSource;

    private const string GroundFragmentSource = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragWeights;
        uniform sampler2D layer0;
        uniform sampler2D layer1;
        uniform sampler2D layer2;
        uniform sampler2D layer3;
        uniform vec4 colDiffuse;
        uniform vec4 layerScale;
        uniform int colorAlbedo;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        out vec4 finalColor;

        vec3 planar(sampler2D tex, vec3 p, vec3 blend, float scale)
        {
        #ifndef TRIPLANAR
            // Height fields face up: one projection on the world XZ plane (the top plane of the triplanar case).
            return texture(tex, p.xz * scale).rgb;
        #else
            vec3 c = vec3(0.0);
            if (blend.y > 0.02) c += texture(tex, p.xz * scale).rgb * blend.y;
            if (blend.x > 0.02) c += texture(tex, p.zy * scale).rgb * blend.x;
            if (blend.z > 0.02) c += texture(tex, p.xy * scale).rgb * blend.z;
            return c;
        #endif
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPos - fragWorldPos;
            float dist = length(toView);
            vec3 v = toView / max(dist, 1e-4);
            // Two-sided: meshes of either winding light from the side the viewer sees.
            if (dot(n, v) < 0.0) n = -n;

            vec3 blend = pow(abs(n), vec3(4.0));
            blend /= max(blend.x + blend.y + blend.z, 1e-4);
            // Renormalise after dropping faint planes so the skipped ones do not darken the texel.
            vec3 kept = blend * step(vec3(0.02), blend);
            blend = kept / max(kept.x + kept.y + kept.z, 1e-4);

            vec3 albedo = vec3(0.0);
            if (colorAlbedo == 1)
            {
                albedo = fragWeights.rgb;
            }
            else
            {
                vec4 w = max(fragWeights, vec4(0.0));
                float total = w.x + w.y + w.z + w.w;
                w = total > 0.001 ? w / total : vec4(1.0, 0.0, 0.0, 0.0);

                if (w.x > 0.01) albedo += planar(layer0, fragWorldPos, blend, layerScale.x) * w.x;
                if (w.y > 0.01) albedo += planar(layer1, fragWorldPos, blend, layerScale.y) * w.y;
                if (w.z > 0.01) albedo += planar(layer2, fragWorldPos, blend, layerScale.z) * w.z;
                if (w.w > 0.01) albedo += planar(layer3, fragWorldPos, blend, layerScale.w) * w.w;
            }
            albedo *= colDiffuse.rgb;

            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosRange[i].xyz - fragWorldPos;
                float r = max(pointPosRange[i].w, 1e-3);
                float len = length(d);
                float falloff = clamp(1.0 - (len * len) / (r * r), 0.0, 1.0);
                light += pointColor[i] * (falloff * falloff) * max(dot(n, d / max(len, 1e-4)), 0.0);
            }

            vec3 color = albedo * light;
            float fog = 1.0 - exp(-fogDensity * dist);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
