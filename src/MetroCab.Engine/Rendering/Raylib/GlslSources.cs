/*
 * Holds shader text as constants and, through Variant, switches parts of it on by adding defines.
 * The vertex and fragment constants work in pairs: what a vertex source declares as out, its
 * fragment source reads as in, so both halves of a pair must be built with the same flags. The
 * surface pair shades per pixel, while the vertex-lit pair moves the light sums to the vertices
 * and leaves texture, shadow lookup and fog to the pixel. Both pairs repeat the formulas for
 * ambient, point lights, shadow position and fog, so a change to one needs the same change in the
 * other if surfaces are to match.
 */
namespace MetroCab.Engine;

/// <summary>The GLSL 330 programs: the surface shader (lit or unlit), the shadow depth pass and the sky.</summary>
internal static class GlslSources
{
    /// <summary>
    /// The shaders spell this number out as u_pointPos[4] and u_pointColor[4] and loop up to
    /// u_pointCount. Raising it means editing both array sizes in SurfaceFragment and
    /// VertexLitVertex too, and a u_pointCount above 4 would index past the arrays.
    /// </summary>
    public const int MaxPointLights = 4;

    // Attribute names are raylib's, so its shader loader binds them to locations 0..3.
    public const string SurfaceVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform mat4 u_viewProj;
uniform vec4 u_uvST;
uniform vec3 u_camPos;
uniform float u_depthLift;      // decals: share of the way to the camera the depth is taken from (0 for others)
#ifdef SHADOWS
uniform mat4 u_lightViewProj;
uniform vec4 u_shadowParams;    // texel size, strength, depth bias, normal offset (world units)
uniform vec3 u_sunDir;
out vec3 v_shadow;              // position in the shadow map (xy) and its depth (z), biased
#endif
out vec3 v_worldPos;
out vec3 v_normal;
out vec2 v_uv;
out vec4 v_color;
void main()
{
    vec4 wp = u_model * vec4(vertexPosition, 1.0);
    v_worldPos = wp.xyz;
    v_normal = mat3(u_normalMatrix) * vertexNormal;
    v_uv = vertexTexCoord * u_uvST.xy + u_uvST.zw;
    v_color = vertexColor;
#ifdef SHADOWS
    // Looked up a little off the surface (more so on slopes to the sun) so a face never shadows itself.
    vec3 n = normalize(v_normal);
    float slope = clamp(1.0 - abs(dot(n, u_sunDir)), 0.0, 1.0);
    vec4 lp = u_lightViewProj * vec4(wp.xyz + n * u_shadowParams.w * (0.5 + slope), 1.0);
    v_shadow = lp.xyz / lp.w * 0.5 + 0.5;
    v_shadow.z -= u_shadowParams.z * (1.0 + 2.0 * slope);
#endif
    // Moving along the view ray changes only the depth, not where the vertex lands on screen.
    gl_Position = u_viewProj * vec4(wp.xyz + (u_camPos - wp.xyz) * u_depthLift, 1.0);
}
";

    // Variants of the surface program, chosen per draw by defines, so no fragment runs code it does not need
    // (a software GL shades both sides of every branch).
    public const int Lit = 1, Shadows = 2, SoftShadows = 4, Decal = 8, AlphaTest = 16, VertexLit = 32, VariantCount = 64;

    /// <summary>The source with the variant's defines after its version line.</summary>
    public static string Variant(string source, int flags)
    {
        // Each set bit adds one define line, so flags 3 (Lit and Shadows) give LIT and SHADOWS.
        // VertexLit adds none: flags 1 and 33 return the same text for the same source, so that
        // bit can only matter to which source is passed in.
        var defines = new System.Text.StringBuilder();
        if ((flags & Lit) != 0) defines.Append("#define LIT\n");
        if ((flags & Shadows) != 0) defines.Append("#define SHADOWS\n");
        // Takes effect only together with Shadows, as the sources test SOFT_SHADOWS inside their
        // SHADOWS block. The vertex-lit sources do not test it and make a single lookup either
        // way.
        if ((flags & SoftShadows) != 0) defines.Append("#define SOFT_SHADOWS\n");
        // SurfaceFragment uses the decal normal only within its LIT block, so without Lit this bit
        // changes no colour. The vertex-lit sources go by the u_twoSided uniform instead.
        if ((flags & Decal) != 0) defines.Append("#define DECAL\n");
        if ((flags & AlphaTest) != 0) defines.Append("#define ALPHA_TEST\n");
        // GLSL wants the version line before anything but comments and white space, so the defines
        // go right after the first line break. With a source that has no line break, IndexOf gives
        // -1, eol becomes 0 and the defines land in front of everything.
        int eol = source.IndexOf('\n') + 1;
        return source.Substring(0, eol) + defines + source.Substring(eol);
    }

    /// <summary>
    /// Per-pixel shading. Shadow darkening is 1 - (1 - lit) * strength * inside: lit 0.25, strength
    /// 0.8 and a fade of one half give 1 - 0.75 * 0.8 * 0.5 = 0.7 of the direct sun. A point light
    /// falls off with the square of 1 - d / range, so at half its range a quarter is left. Gloss
    /// raises the specular exponent from 8 to 160 and scales the highlight by its square, so gloss
    /// 0 has none. Fog comes after emission, so glowing surfaces fade into it as well.
    /// </summary>
    public const string SurfaceFragment = @"#version 330
in vec3 v_worldPos;
in vec3 v_normal;
in vec2 v_uv;
in vec4 v_color;
out vec4 finalColor;

uniform sampler2D u_texture;
uniform vec4 u_color;
uniform vec3 u_emission;
uniform float u_gloss;
uniform float u_cutoff;
uniform float u_receiveShadows;

uniform vec3 u_sunDir;          // toward the sun
uniform vec3 u_sunColor;        // colour x intensity
uniform vec3 u_ambSky;
uniform vec3 u_ambEquator;
uniform vec3 u_ambGround;
uniform vec3 u_camPos;
uniform vec3 u_fogColor;
uniform vec4 u_fogParams;       // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end

uniform sampler2DShadow u_shadowMap;   // compares in the lookup: one call is a bilinear 2 x 2 filter
uniform mat4 u_lightViewProj;
uniform vec4 u_shadowParams;    // texel size, strength, depth bias, normal offset (world units)
uniform vec4 u_shadowFade;      // fade start, fade end (distance from camera)

uniform int u_pointCount;
uniform vec4 u_pointPos[4];     // xyz, range
uniform vec4 u_pointColor[4];   // rgb x intensity

uniform sampler2D u_normalMap;  // decals: brightness is relief
uniform float u_bump;           // decals: relief depth in world units at full brightness (0: flat)
uniform float u_metallic;

#ifdef DECAL
// Bends a decal's normal by the slope of its relief, found from screen-space derivatives so the mesh needs
// no tangents.
vec3 bumpNormal(vec3 n)
{
    float h = dot(texture(u_normalMap, v_uv).rgb, vec3(0.299, 0.587, 0.114)) * u_bump;
    vec3 dpdx = dFdx(v_worldPos), dpdy = dFdy(v_worldPos);
    float dhdx = dFdx(h), dhdy = dFdy(h);
    vec3 r1 = cross(dpdy, n), r2 = cross(n, dpdx);
    float det = dot(dpdx, r1);
    if (abs(det) < 1e-12) return n;
    vec3 grad = sign(det) * (dhdx * r1 + dhdy * r2);
    return normalize(abs(det) * n - grad);
}
#endif

#ifdef SHADOWS
in vec3 v_shadow;

float sunShadow(float camDist)
{
    float fade = clamp((camDist - u_shadowFade.x) / max(u_shadowFade.y - u_shadowFade.x, 0.001), 0.0, 1.0);
    vec3 s = v_shadow;
    float depth = s.z;
#ifdef SOFT_SHADOWS
    // Four filtered lookups spread over about three texels.
    float o = u_shadowParams.x * 0.75;
    float lit = 0.25 * (texture(u_shadowMap, vec3(s.xy + vec2(-o, -o), depth)) + texture(u_shadowMap, vec3(s.xy + vec2(o, -o), depth))
                      + texture(u_shadowMap, vec3(s.xy + vec2(-o, o), depth)) + texture(u_shadowMap, vec3(s.xy + vec2(o, o), depth)));
#else
    float lit = texture(u_shadowMap, vec3(s.xy, depth));
#endif
    // Outside the map, or beyond the shadow distance, everything is lit.
    vec2 edge = step(vec2(0.0), s.xy) * step(s.xy, vec2(1.0));
    float inside = edge.x * edge.y * step(s.z, 1.0) * (1.0 - fade) * u_receiveShadows;
    return 1.0 - (1.0 - lit) * u_shadowParams.y * inside;
}
#endif

void main()
{
    vec4 baseColor = texture(u_texture, v_uv) * u_color * v_color;
#ifdef ALPHA_TEST
    if (baseColor.a < u_cutoff) discard;
#endif
    vec3 rgb = baseColor.rgb;
    vec3 toCam = u_camPos - v_worldPos;
    float camDist = length(toCam);
#ifdef LIT
    vec3 n = normalize(v_normal);
#ifdef DECAL
    // A decal is lit from whichever side the camera sees, then shaded by its relief.
    if (dot(n, toCam) < 0.0) n = -n;
    n = bumpNormal(n);
#else
    // Faces that wind clockwise on screen are the game's front faces (GL calls them back faces).
    if (gl_FrontFacing) n = -n;
#endif
    float ndl = dot(n, u_sunDir);
    vec3 ambient = n.y >= 0.0 ? mix(u_ambEquator, u_ambSky, n.y) : mix(u_ambEquator, u_ambGround, -n.y);
    float direct = max(ndl, 0.0);
#ifdef SHADOWS
    direct *= sunShadow(camDist);
#endif
    vec3 light = ambient + u_sunColor * direct;
    vec3 h = normalize(u_sunDir + toCam / max(camDist, 0.0001));
    float specular = pow(max(dot(n, h), 0.0), mix(8.0, 160.0, u_gloss)) * u_gloss * u_gloss * 0.7 * step(0.0, ndl) * (direct > 0.0 ? 1.0 : 0.0);
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 L = u_pointPos[i].xyz - v_worldPos;
        float d = length(L);
        float att = clamp(1.0 - d / u_pointPos[i].w, 0.0, 1.0);
        light += u_pointColor[i].rgb * max(dot(n, L / max(d, 0.0001)), 0.0) * att * att;
    }
    vec3 specColor = mix(vec3(1.0), baseColor.rgb, u_metallic);
    rgb = rgb * light * (1.0 - 0.6 * u_metallic) + u_sunColor * specular * specColor;
#endif
    rgb += u_emission;
    if (u_fogParams.x > 0.5)
    {
        float f;
        if (u_fogParams.x < 1.5) f = clamp((u_fogParams.w - camDist) / max(u_fogParams.w - u_fogParams.z, 0.001), 0.0, 1.0);
        else if (u_fogParams.x < 2.5) f = exp(-u_fogParams.y * camDist);
        else { float k = u_fogParams.y * camDist; f = exp(-k * k); }
        rgb = mix(u_fogColor, rgb, f);
    }
    finalColor = vec4(rgb, baseColor.a);
}
";

    // The cheap surface program: light and specular are worked out at the vertices and interpolated; each pixel
    // reads its texture (and the shadow map once) and works out its distance for fog and the shadows' fade.
    // Flat faces — most of a city — light exactly as per pixel; only specular and point lights on large
    // triangles lose detail.
    public const string VertexLitVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 u_model;
uniform mat4 u_normalMatrix;
uniform mat4 u_viewProj;
uniform vec4 u_uvST;
uniform vec3 u_camPos;
uniform float u_depthLift;
uniform float u_twoSided;       // light the side the camera sees (double-sided materials, decals)
uniform vec3 u_sunDir;
uniform vec3 u_sunColor;
uniform vec3 u_ambSky;
uniform vec3 u_ambEquator;
uniform vec3 u_ambGround;
uniform float u_gloss;
uniform int u_pointCount;
uniform vec4 u_pointPos[4];
uniform vec4 u_pointColor[4];
#ifdef SHADOWS
uniform mat4 u_lightViewProj;
uniform vec4 u_shadowParams;
uniform float u_receiveShadows;
out vec3 v_shadow;
out float v_shadowWeight;       // how dark a shadowed pixel gets here: strength (faded by distance per pixel)
#endif
out vec3 v_worldPos;            // fog and the shadows' fade go by each pixel's distance: a city's triangles are long
out vec2 v_uv;
out vec4 v_color;
out vec3 v_ambient;             // everything but the sun
out vec3 v_sun;                 // the sun's diffuse light, before shadowing
out vec3 v_spec;                // the sun's highlight, before shadowing
void main()
{
    vec4 wp = u_model * vec4(vertexPosition, 1.0);
    v_worldPos = wp.xyz;
    v_uv = vertexTexCoord * u_uvST.xy + u_uvST.zw;
    v_color = vertexColor;
    vec3 toCam = u_camPos - wp.xyz;
    float camDist = length(toCam);
    vec3 n = normalize(mat3(u_normalMatrix) * vertexNormal);
#ifdef LIT
    if (u_twoSided > 0.5 && dot(n, toCam) < 0.0) n = -n;
    float ndl = dot(n, u_sunDir);
    vec3 light = n.y >= 0.0 ? mix(u_ambEquator, u_ambSky, n.y) : mix(u_ambEquator, u_ambGround, -n.y);
    for (int i = 0; i < u_pointCount; i++)
    {
        vec3 L = u_pointPos[i].xyz - wp.xyz;
        float d = length(L);
        float att = clamp(1.0 - d / u_pointPos[i].w, 0.0, 1.0);
        light += u_pointColor[i].rgb * max(dot(n, L / max(d, 0.0001)), 0.0) * att * att;
    }
    v_ambient = light;
    v_sun = u_sunColor * max(ndl, 0.0);
    vec3 h = normalize(u_sunDir + toCam / max(camDist, 0.0001));
    float specular = ndl > 0.0 ? pow(max(dot(n, h), 0.0), mix(8.0, 160.0, u_gloss)) * u_gloss * u_gloss * 0.7 : 0.0;
    v_spec = u_sunColor * specular;
#else
    v_ambient = vec3(1.0);
    v_sun = vec3(0.0);
    v_spec = vec3(0.0);
#endif
#ifdef SHADOWS
    float slope = clamp(1.0 - abs(dot(n, u_sunDir)), 0.0, 1.0);
    vec4 lp = u_lightViewProj * vec4(wp.xyz + n * u_shadowParams.w * (0.5 + slope), 1.0);
    v_shadow = lp.xyz / lp.w * 0.5 + 0.5;
    v_shadow.z -= u_shadowParams.z * (1.0 + 2.0 * slope);
    v_shadowWeight = u_shadowParams.y * u_receiveShadows;
#endif
    gl_Position = u_viewProj * vec4(wp.xyz + (u_camPos - wp.xyz) * u_depthLift, 1.0);
}
";

    /// <summary>
    /// Joins the interpolated light with what must be exact per pixel. The sun's diffuse light and
    /// highlight arrive apart from v_ambient so that the shadow factor dims only those two. Without
    /// LIT the three light inputs go unread and the texture colour passes straight to emission and
    /// fog. In the fog, f is the share of surface colour kept: linear fog from 100 to 300 gives
    /// (300 - 200) / 200 = 0.5 at distance 200, and with density 0.01 at that distance exp keeps
    /// about 0.14 and exp2 about 0.02.
    /// </summary>
    public const string VertexLitFragment = @"#version 330
in vec3 v_worldPos;
in vec2 v_uv;
in vec4 v_color;
in vec3 v_ambient;
in vec3 v_sun;
in vec3 v_spec;
out vec4 finalColor;
uniform sampler2D u_texture;
uniform vec4 u_color;
uniform vec3 u_emission;
uniform float u_cutoff;
uniform float u_metallic;
uniform vec3 u_camPos;
uniform vec3 u_fogColor;
uniform vec4 u_fogParams;       // mode (0 off, 1 linear, 2 exp, 3 exp2), density, start, end
#ifdef SHADOWS
in vec3 v_shadow;
in float v_shadowWeight;
uniform sampler2DShadow u_shadowMap;
uniform vec4 u_shadowFade;      // fade start, fade end (distance from camera)
#endif
void main()
{
    vec4 baseColor = texture(u_texture, v_uv) * u_color * v_color;
#ifdef ALPHA_TEST
    if (baseColor.a < u_cutoff) discard;
#endif
    vec3 rgb = baseColor.rgb;
    float camDist = length(u_camPos - v_worldPos);
#ifdef LIT
    float sun = 1.0;
#ifdef SHADOWS
    vec2 edge = step(vec2(0.0), v_shadow.xy) * step(v_shadow.xy, vec2(1.0));
    float fade = clamp((camDist - u_shadowFade.x) / max(u_shadowFade.y - u_shadowFade.x, 0.001), 0.0, 1.0);
    float inside = edge.x * edge.y * step(v_shadow.z, 1.0) * (1.0 - fade);
    sun = 1.0 - (1.0 - texture(u_shadowMap, v_shadow)) * v_shadowWeight * inside;
#endif
    rgb = rgb * (v_ambient + v_sun * sun) * (1.0 - 0.6 * u_metallic) + v_spec * sun * mix(vec3(1.0), baseColor.rgb, u_metallic);
#endif
    rgb += u_emission;
    if (u_fogParams.x > 0.5)
    {
        float f;
        if (u_fogParams.x < 1.5) f = clamp((u_fogParams.w - camDist) / max(u_fogParams.w - u_fogParams.z, 0.001), 0.0, 1.0);
        else if (u_fogParams.x < 2.5) f = exp(-u_fogParams.y * camDist);
        else { float k = u_fogParams.y * camDist; f = exp(-k * k); }
        rgb = mix(u_fogColor, rgb, f);
    }
    finalColor = vec4(rgb, baseColor.a);
}
";

    /// <summary>
    /// Reads position alone, through a single combined matrix, so the caller has to multiply model,
    /// view and projection together for each object. There is no depth offset here: the shadow bias
    /// is applied on the reading side, in the surface vertex programs.
    /// </summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 u_mvp;
void main()
{
    gl_Position = u_mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The depth buffer is filled by the rasteriser, and the white output carries no information.
    /// Nothing is discarded and no texture is read, so a surface with cut-out alpha drawn with this
    /// program writes depth for its full triangles.
    /// </summary>
    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0);
}
";

    /// <summary>
    /// Positions are taken as clip-space coordinates with no matrix, so the geometry must span -1
    /// to 1 on both axes to fill the view. With z and w both 1 the depth comes out as exactly 1,
    /// the usual cleared value, so the depth test has to let equal depths pass or no sky shows. As
    /// w is constant, v_ndc interpolates linearly across the screen.
    /// </summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
out vec2 v_ndc;
void main()
{
    v_ndc = vertexPosition.xy;
    // On the far plane: drawn after the surfaces, it only colours what they left uncovered.
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
";

    /// <summary>
    /// Both gradients start from u_horizon at y = 0, so they meet without a seam. Upward the blend
    /// reaches u_top only at the zenith, with about 47% at y = 0.25; downward y is scaled by 4, so
    /// u_bottom is already reached at y = -0.25. The sun is a narrow core (power 900, half strength
    /// about 2 degrees out) plus a wide glow (power 40, half about 11 degrees out). Both powers
    /// need a u_sunDir of unit length, pointing toward the sun.
    /// </summary>
    public const string SkyFragment = @"#version 330
in vec2 v_ndc;
out vec4 finalColor;
uniform mat4 u_invViewProj;     // clip space to a world direction (no camera position)
uniform vec3 u_top;
uniform vec3 u_horizon;
uniform vec3 u_bottom;
uniform vec3 u_sunDir;
uniform vec3 u_sunColor;
void main()
{
    vec4 p = u_invViewProj * vec4(v_ndc, 1.0, 1.0);
    vec3 dir = normalize(p.xyz / p.w);
    float y = dir.y;
    vec3 c = y >= 0.0 ? mix(u_horizon, u_top, pow(clamp(y, 0.0, 1.0), 0.55))
                      : mix(u_horizon, u_bottom, pow(clamp(-y * 4.0, 0.0, 1.0), 0.6));
    float sd = max(dot(dir, u_sunDir), 0.0);
    c += u_sunColor * (pow(sd, 900.0) * 2.0 + pow(sd, 40.0) * 0.18);
    finalColor = vec4(c, 1.0);
}
";
}
