namespace Curbside.Desktop;

/// <summary>GLSL 330 programs of the 3D view. World-space vectors reach them already mirrored into the
/// right-handed frame the GPU works in.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVs = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal; uniform mat4 lightVP;
out vec3 fragPos; out vec2 fragUV; out vec3 fragNormal; out vec4 fragColor; out vec4 fragLight;
uniform vec3 camPos; uniform float fogDensity; out float fragFog;
uniform vec3 sunDir; uniform vec2 shadowNormalOffset; uniform mat4 lightVPNear; out vec4 fragLightNear;
void main(){
  vec4 wp = matModel*vec4(vertexPosition,1.0);
  fragPos = wp.xyz; fragUV = vertexTexCoord; fragColor = vertexColor;
  fragNormal = normalize(vec3(matNormal*vec4(vertexNormal,0.0)));
  // Look the shadow up a little off the surface, more the more it turns from the sun: a face at a grazing angle
  // spans many depths within one shadow texel, which is what draws stripes of acne across walls.
  float ndlv = dot(fragNormal,-sunDir);
  vec3 off = fragNormal*(1.0-clamp(ndlv,0.0,1.0));
  fragLightNear = lightVPNear*vec4(wp.xyz + off*shadowNormalOffset.x,1.0);
  fragLight = lightVP*vec4(wp.xyz + off*shadowNormalOffset.y,1.0);
  // Fog per vertex: low-poly faces are small enough that nobody sees it interpolate, and it saves an
  // exponential per pixel on a software rasteriser.
  float fd = length(wp.xyz-camPos)*fogDensity;
  fragFog = fogDensity>0.0 ? clamp(1.0-exp(-fd*fd),0.0,1.0) : 0.0;
  gl_Position = mvp*vec4(vertexPosition,1.0);
}";

    /// <summary>The lit vertex stage for many copies of one mesh in one draw: each copy's model matrix comes
    /// as a per-instance attribute and mvp holds only view × projection.</summary>
    public const string LitInstancedVs = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
// A fixed, high location: raylib leaves the instance attributes set in the mesh's vertex array, so they must
// never land on the slots its meshes use for normals, colours or texture coordinates.
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp; uniform mat4 lightVP;
out vec3 fragPos; out vec2 fragUV; out vec3 fragNormal; out vec4 fragColor; out vec4 fragLight;
uniform vec3 camPos; uniform float fogDensity; out float fragFog;
uniform vec3 sunDir; uniform vec2 shadowNormalOffset; uniform mat4 lightVPNear; out vec4 fragLightNear;
void main(){
  vec4 wp = instanceTransform*vec4(vertexPosition,1.0);
  fragPos = wp.xyz; fragUV = vertexTexCoord; fragColor = vertexColor;
  // The cofactor matrix is the inverse-transpose up to a scale that normalize removes: right under
  // non-uniform scale at a fraction of the cost of inverse() on the vertex path.
  mat3 m = mat3(instanceTransform);
  mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
  // The model matrices are mirrored (negative determinant), which flips the cofactors: flip back.
  fragNormal = normalize(cof*vertexNormal)*sign(dot(m[0], cof[0]));
  float ndlv = dot(fragNormal,-sunDir);
  vec3 off = fragNormal*(1.0-clamp(ndlv,0.0,1.0));
  fragLightNear = lightVPNear*vec4(wp.xyz + off*shadowNormalOffset.x,1.0);
  fragLight = lightVP*vec4(wp.xyz + off*shadowNormalOffset.y,1.0);
  float fd = length(wp.xyz-camPos)*fogDensity;
  fragFog = fogDensity>0.0 ? clamp(1.0-exp(-fd*fd),0.0,1.0) : 0.0;
  gl_Position = mvp*wp;
}";

    public const string DepthInstancedVs = @"#version 330
in vec3 vertexPosition; layout(location = 10) in mat4 instanceTransform; uniform mat4 mvp;
void main(){ gl_Position = mvp*instanceTransform*vec4(vertexPosition,1.0); }";

    /// <summary>The lit fragment stage, specialised at compile time: a software rasteriser runs both sides of
    /// every branch and every loop to its bound, so shadows, the light count and unlit surfaces are program
    /// variants rather than run-time switches.</summary>
    /// <remarks>Cut-out surfaces are a variant of their own: a program that can discard makes the rasteriser give
    /// up its early depth test for everything it draws.
    /// Textured surfaces are one too: a texture lookup behind a uniform switch is paid by every pixel of every
    /// untextured surface.</remarks>
    public static string LitFs(bool shadows, int lights, bool unlit, bool compareSampler = true, bool cutout = false, bool textured = false) =>
        "#version 330\n#define SHADOWS " + (shadows ? 1 : 0) + "\n#define LIGHTS " + lights + "\n#define UNLIT " + (unlit ? 1 : 0)
        + "\n#define SHADOW_COMPARE " + (compareSampler ? 1 : 0) + "\n#define CUTOUT " + (cutout ? 1 : 0)
        + "\n#define TEXTURED " + (textured ? 1 : 0) + "\n" + LitFsBody;

    private const string LitFsBody = @"
in vec3 fragPos; in vec2 fragUV; in vec3 fragNormal; in vec4 fragColor; in vec4 fragLight; in vec4 fragLightNear; in float fragFog;
uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec4 tint; uniform vec3 emission;
uniform int receiveShadows; uniform vec4 cutout;
#if SHADOW_COMPARE
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform vec2 shadowTexel; uniform vec2 shadowBias; uniform vec2 shadowSlopeBias;
uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 skyAmbient; uniform vec3 equatorAmbient; uniform vec3 groundAmbient;
uniform vec3 fogColor;
uniform vec4 lightPos[8]; uniform vec4 lightColor[8]; uniform vec4 lightDir[8];
out vec4 finalColor;
#if SHADOWS
// The map holds two cascades side by side: a fine one around the camera on the left, the wide one on the
// right. Picking the coordinates (not the texture) keeps it to one set of taps per pixel.
float shadowAt(vec3 n){
  vec3 pn = fragLightNear.xyz, pf = fragLight.xyz;
  // The near cascade is used well inside its edge, so the filter's taps never straddle the seam.
  float k = max(abs(pn.x),abs(pn.y)) < 0.94 && abs(pn.z) < 1.0 ? 0.0 : 1.0;
  vec3 p = mix(pn, pf, k)*0.5+0.5;
  // Slope-scaled: the steeper the surface runs along the light, the more depth one texel spans.
  float ndl = clamp(dot(n,-sunDir),0.05,1.0);
  float z = p.z - (mix(shadowBias.x,shadowBias.y,k) + mix(shadowSlopeBias.x,shadowSlopeBias.y,k)*min(sqrt(1.0-ndl*ndl)/ndl,4.0));
  vec2 uv = vec2(p.x*0.5 + 0.5*k, p.y);
  vec2 o = 0.5*shadowTexel;
#if SHADOW_COMPARE
  // Four compared, bilinearly weighted taps: a smooth 3x3-texel tent for four fetches.
  float s = texture(shadowMap,vec3(uv-o,z)) + texture(shadowMap,vec3(uv+vec2(o.x,-o.y),z))
          + texture(shadowMap,vec3(uv+vec2(-o.x,o.y),z)) + texture(shadowMap,vec3(uv+o,z));
#else
  float s = step(z, texture(shadowMap,uv-o).r) + step(z, texture(shadowMap,uv+vec2(o.x,-o.y)).r)
          + step(z, texture(shadowMap,uv+vec2(-o.x,o.y)).r) + step(z, texture(shadowMap,uv+o).r);
#endif
  bool inside = p.x>=0.0 && p.x<=1.0 && p.y>=0.0 && p.y<=1.0 && p.z<=1.0;
  return inside ? s*0.25 : 1.0;
}
#endif
void main(){
#if CUTOUT
  // Only the given rectangle of every whole texture cell is surface (a window of a façade's grid).
  vec2 cell = fract(fragUV);
  if(cell.x<cutout.x || cell.x>cutout.z || cell.y<cutout.y || cell.y>cutout.w) discard;
#endif
  vec4 tex = colDiffuse*fragColor*tint;
#if TEXTURED
  tex *= texture(texture0,fragUV);
#endif
#if UNLIT
  vec3 c = tex.rgb + emission;
#else
  vec3 n = normalize(fragNormal);
  if(!gl_FrontFacing) n=-n;
  float ndl = max(dot(n,-sunDir),0.0);
#if SHADOWS
  float sh = mix(1.0, shadowAt(n), float(receiveShadows));
#else
  float sh = 1.0;
#endif
  vec3 amb = n.y>=0.0 ? mix(equatorAmbient,skyAmbient,n.y) : mix(equatorAmbient,groundAmbient,-n.y);
  vec3 light = amb + sunColor*(ndl*sh);
#if LIGHTS > 0
  for(int i=0;i<LIGHTS;i++){
    vec3 L = lightPos[i].xyz-fragPos; float dist=length(L); L/=max(dist,1e-4);
    float att = clamp(1.0-dist/lightPos[i].w,0.0,1.0); att*=att;
    // Point lights carry w = -2 in lightDir, which makes the spot term 1.
    float spot = lightDir[i].w>-1.5 ? smoothstep(lightDir[i].w,lightDir[i].w+0.06,dot(-L,lightDir[i].xyz)) : 1.0;
    light += lightColor[i].rgb*(lightColor[i].a*max(dot(n,L),0.0)*att*spot);
  }
#endif
  vec3 c = tex.rgb*light + emission;
#endif
  c = mix(c,fogColor,fragFog);
  finalColor = vec4(c,tex.a);
}";

    public const string DepthVs = @"#version 330
in vec3 vertexPosition; uniform mat4 mvp;
void main(){ gl_Position = mvp*vec4(vertexPosition,1.0); }";

    public const string DepthFs = @"#version 330
out vec4 finalColor; void main(){ finalColor=vec4(1.0); }";

    public const string SkyVs = @"#version 330
in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor; uniform mat4 mvp;
out vec2 fragTexCoord; out vec4 fragColor;
void main(){ fragTexCoord=vertexTexCoord; fragColor=vertexColor; gl_Position=mvp*vec4(vertexPosition,1.0); }";

    /// <summary>The sky behind everything. Above the horizon a gradient that thickens into the haze colour at
    /// the horizon; below it the land beyond the world's own ground, an endless plane at height zero seen through
    /// the same fog the scene uses. Both meet the fog colour exactly at the horizon, so fogged distant geometry,
    /// sky and land run into one another with no band.</summary>
    public const string SkyFs = @"#version 330
in vec2 fragTexCoord; in vec4 fragColor; uniform vec2 skyRotation;
uniform vec3 camF; uniform vec3 camR; uniform vec3 camU; uniform vec2 tanHalf; uniform vec4 viewRect;
uniform vec3 zenith; uniform vec3 horizon; uniform vec3 ground; uniform float exposure;
uniform vec3 sunDir; uniform vec3 sunColor; uniform int showSun;
uniform vec3 hazeColor; uniform float fogDensity; uniform float camHeight;
out vec4 finalColor;
void main(){
  vec2 ndc = vec2((gl_FragCoord.x-viewRect.x)/viewRect.z*2.0-1.0, (gl_FragCoord.y-viewRect.y)/viewRect.w*2.0-1.0);
  vec3 d = normalize(camF + camR*ndc.x*tanHalf.x + camU*ndc.y*tanHalf.y);
  vec3 d0 = d;
  // Cosine and sine of the turn come from the processor: a software rasteriser would work them out per pixel.
  float cr = skyRotation.x, sr = skyRotation.y;
  d = vec3(cr*d.x - sr*d.z, d.y, sr*d.x + cr*d.z);
  float h = d.y;
  float fogOn = fogDensity>0.0 ? 1.0 : 0.0;
  // Above: the gradient, hazier toward the horizon (the air is thickest along a level line of sight).
  vec3 up = mix(horizon, zenith, pow(max(h,0.0),0.55));
  up = mix(up, hazeColor, fogOn*exp(-max(h,0.0)*14.0));
  // Below: the land at the distance the ray meets it, fogged like the scene; without fog a soft gradient.
  float dist = camHeight/max(-h,1e-4);
  float fd = dist*fogDensity;
  float f = fogOn>0.5 ? 1.0-exp(-fd*fd) : 1.0-pow(min(-h*4.0,1.0),0.5);
  vec3 low = mix(ground, fogOn>0.5 ? hazeColor : horizon, f);
  vec3 c = h>0.0 ? up : low;
  if(showSun==1){
    // The disc (about s^1024) and the glow (s^10) by repeated squaring: multiplies instead of two pow().
    float s = max(dot(d0,-sunDir),0.0);
    float s2 = s*s, s8 = s2*s2; s8 *= s8;
    float s1024 = s8*s8; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024; s1024 *= s1024;
    c += sunColor*((s1024*3.0 + s8*s2*0.18)*step(0.0,h));
  }
  finalColor = vec4(c*exposure,1.0);
}";
}
