/*
 * Builds the GLSL text for the ground, voxel and plain mesh shaders from two templates, one per
 * stage. GroundVertexFor and GroundFragment both pass their template through WithDefines, which
 * inserts the preprocessor symbols of the chosen GroundShading. Ask for both stages with the same
 * value: fragWeights carries either layer weights or a plain colour, and fragLight is zero when
 * the fragment stage does the lighting. The GLSL arrays spell out their size as 4, so LayerCount
 * and MaxPointLights can only change together with those declarations and the four-term layer sum.
 */
namespace Prospector.Desktop;

/// <summary>
/// GLSL 330 sources of the host's shaders. They run on Mesa's software OpenGL (llvmpipe), which executes both
/// sides of a branch under a mask, so the ground shader does not branch per layer: the four layers' detail
/// comes from one packed texture (one channel each) and each layer's colour from a dark-to-light ramp. What
/// can be, is done per vertex: weight normalisation, fog, and the lighting of smooth height fields and plain
/// meshes (voxel meshes, whose dug walls carry sharp normals, are lit per pixel).
/// </summary>
internal static class Shaders
{
    /// <summary>Number of texture layers the ground shader blends (layer weights come in the vertex colour).</summary>
    public const int LayerCount = 4;

    /// <summary>Most point lights the ground shader takes per frame.</summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// Used without defines, this is the height field variant. sunDir points from the sun towards
    /// the scene, hence the minus sign in lighting. A point light fades to zero at its range r: at
    /// half of it, falloff is 1 - 0.25 = 0.75, squared 0.5625. pointCount must not exceed 4, and
    /// the 1e-8 floor keeps inversesqrt finite when a light sits on the vertex. Vertices with next
    /// to no weight fall back to layer 0. With DEPTH_BIAS the position comes from matProjection and
    /// matView instead of mvp; depthBias.x is a world distance, depthBias.y a share of the eye
    /// distance, and their sum moves a vertex at most halfway to the eye.
    /// </summary>
    public const string GroundVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec2 depthBias;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];

        vec3 lighting(vec3 n, vec3 p)
        {
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosRange[i].xyz - p;
                float r = pointPosRange[i].w;
                float len2 = dot(d, d);
                float falloff = clamp(1.0 - len2 / (r * r), 0.0, 1.0);
                light += pointColor[i] * (falloff * falloff) * max(dot(n, d * inversesqrt(max(len2, 1e-8))), 0.0);
            }
            return light;
        }
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragWeights;
        out float fragFog;
        out vec3 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
        #ifndef PIXEL_LIGHTING
            // Smooth height fields and plain meshes light per vertex: a third of the fragment work saved.
            vec3 n = normalize(fragNormal);
        #ifdef VERTEX_COLOR
            // Plain meshes come in either winding and are drawn two-sided: light the side the viewer sees. Height
            // fields are seen from above; flipping their normals on slopes seen edge-on would darken the crests.
            if (dot(n, viewPos - fragWorldPos) < 0.0) n = -n;
        #endif
            fragLight = lighting(n, fragWorldPos);
        #else
            fragLight = vec3(0.0);
        #endif
        #ifdef VERTEX_COLOR
            fragWeights = vertexColor;
        #else
            // Weights summing to one stay so under interpolation: normalise once here.
            vec4 w = max(vertexColor, vec4(0.0));
            float total = w.x + w.y + w.z + w.w;
            fragWeights = total > 0.001 ? w / total : vec4(1.0, 0.0, 0.0, 0.0);
        #endif
            fragFog = clamp(1.0 - exp(-fogDensity * distance(world.xyz, viewPos)), 0.0, 1.0);
        #ifdef DEPTH_BIAS
            // Drawn a little nearer along the view ray than it lies: the same place on screen, but where the voxel
            // mesh covers the same ground as the terrain (the rim of a hole) it wins the depth test every frame.
            vec3 toEye = viewPos - world.xyz;
            float eyeDistance = max(length(toEye), 1e-3);
            float pull = min(depthBias.x / eyeDistance + depthBias.y, 0.5);
            gl_Position = matProjection * matView * vec4(world.xyz + toEye * pull, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>The ground vertex shader for a variant (see <see cref="GroundFragment"/>).</summary>
    public static string GroundVertexFor(GroundShading shading) => WithDefines(GroundVertex, shading);

    /// <summary>The ground fragment shader for a variant.</summary>
    public static string GroundFragment(GroundShading shading) => WithDefines(GroundFragmentSource, shading);

    /// <summary>
    /// Both stages get the same block of symbols, so their #ifdef branches agree on what the shared
    /// varyings mean. A symbol that one stage does not test, such as DEPTH_BIAS in the fragment
    /// shader, has no effect there.
    /// </summary>
    private static string WithDefines(string source, GroundShading shading)
    {
        // TRIPLANAR needs PIXEL_LIGHTING beside it, because the fragment shader declares the
        // normal n that the triplanar blend reads only under that symbol. Any value without a case
        // of its own gets no symbols and so the height field path. Every define ends in a newline,
        // as a directive must stand on its own line.
        string defines = shading switch
        {
            GroundShading.Triplanar => "#define TRIPLANAR\n#define PIXEL_LIGHTING\n#define DEPTH_BIAS\n",
            GroundShading.VertexColor => "#define VERTEX_COLOR\n",
            _ => "",
        };
        // GLSL wants #version ahead of everything but comments and white space, so the defines go
        // right after it rather than at the front. The match includes the line feed: a template
        // with other line ends, or another version line, would come back unchanged and silently
        // compile as the height field variant.
        return source.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each detail channel picks a point on its layer's ramp: dark 0.2, light 0.6 and detail 0.5
    /// give 0.4, which is then scaled by the layer's weight. Triplanar shares come from the fourth
    /// power of the normal, divided by their sum: (0.6, 0.8, 0) gives about 0.24 for the x
    /// projection and 0.76 for y. The height field factors 0.65 and 0.35 sum to one, which keeps
    /// detail in the ramp's range. lighting repeats the vertex shader's function; change both
    /// together, or voxel meshes and terrain will be lit differently where they meet. Fog is mixed
    /// in after lighting, so light does not tint it.
    /// </summary>
    private const string GroundFragmentSource = """
        #version 330
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragWeights;
        in float fragFog;
        in vec3 fragLight;
        uniform sampler2D detailMap;
        uniform vec4 colDiffuse;
        uniform vec2 detailScale;
        uniform vec3 layerDark[4];
        uniform vec3 layerLight[4];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #ifdef PIXEL_LIGHTING
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int pointCount;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];

        vec3 lighting(vec3 n, vec3 p)
        {
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosRange[i].xyz - p;
                float r = pointPosRange[i].w;
                float len2 = dot(d, d);
                float falloff = clamp(1.0 - len2 / (r * r), 0.0, 1.0);
                light += pointColor[i] * (falloff * falloff) * max(dot(n, d * inversesqrt(max(len2, 1e-8))), 0.0);
            }
            return light;
        }
        #endif

        void main()
        {
        #ifdef PIXEL_LIGHTING
            // Voxel meshes are drawn with their back faces culled, so the side seen is the side the normal is on.
            // (Flipping normals that face away would darken every triangle seen edge-on at a silhouette.)
            vec3 n = normalize(fragNormal);
            vec3 light = lighting(n, fragWorldPos);
        #else
            vec3 light = fragLight;
        #endif

        #ifdef VERTEX_COLOR
            vec3 albedo = fragWeights.rgb;
        #else
            vec3 p = fragWorldPos;
        #ifdef TRIPLANAR
            vec3 blend = pow(abs(n), vec3(4.0));
            blend /= blend.x + blend.y + blend.z;
            vec4 detail = texture(detailMap, p.xz * detailScale.x) * blend.y
                + texture(detailMap, p.zy * detailScale.x) * blend.x
                + texture(detailMap, p.xy * detailScale.x) * blend.z;
        #else
            // Height fields face up: the world XZ plane, at two scales so the repeat does not show.
            vec4 detail = texture(detailMap, p.xz * detailScale.x) * 0.65
                + texture(detailMap, p.xz * detailScale.y + vec2(0.37, 0.61)) * 0.35;
        #endif
            vec4 w = fragWeights;
            vec3 albedo = mix(layerDark[0], layerLight[0], detail.r) * w.x
                + mix(layerDark[1], layerLight[1], detail.g) * w.y
                + mix(layerDark[2], layerLight[2], detail.b) * w.z
                + mix(layerDark[3], layerLight[3], detail.a) * w.w;
        #endif
            albedo *= colDiffuse.rgb;

            finalColor = vec4(mix(albedo * light, fogColor, fragFog), colDiffuse.a);
        }
        """;
}
