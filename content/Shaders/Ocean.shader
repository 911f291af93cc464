// The sea: the grid lifted by the Gerstner waves in the vertex stage (the same sums the CPU queries use), lit by the
// ocean's sun, with ripples and crest foam from one detail texture, a sky reflection and a depth tint where the
// switches ask for them, the projected shadow and the ocean's own copy of the scene fog.
Shader "Ocean/Surface"
Queue Geometry
Cull Off
Tag RenderType Ocean
Property _WaveFade Vector 0 0 1000000 2000000
Property _WaveTime Float 0
Property _WaterColor Color 0.1 0.25 0.35 1
Property _SurfaceColor Color 0.2 0.4 0.5 1
Property _Reflectivity Float 1
Property _Specularity Float 0.3
Property _SpecPower Float 0.891
Property _Translucency Float 1
Property _FoamTiling Float 1
Property _BumpTiling Float 0.05
Property _DetailTex Texture bump
Property _OceanOptions Vector 1 1 0 0
Property _OceanSunDir Vector 0.3 0.8 0.5 0
Property _OceanFogColor Color 0.5 0.55 0.6 1
Property _OceanFogParams Vector 0.01 0 300 2
Property _SkyZenithColor Color 0.22 0.42 0.72 1
Property _SkyHorizonColor Color 0.66 0.76 0.86 1
Property _ShadowTex Texture black
Property _ProjectorMatrix Matrix
Property _ShadowStrength Float 0
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
#include "OceanWaves"
out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragRest;
out float fragSqueeze;
out float fragLift;
void main()
{
    vec3 rest = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec2 slope;
    float squeeze;
    vec3 d = OceanDisplace(rest.xz, slope, squeeze);
    fragWorldPos = rest + d;
    fragNormal = vec3(-slope.x, 1.0 - squeeze, -slope.y);
    fragRest = rest.xz;
    fragSqueeze = squeeze;
    fragLift = d.y;
    // the grid object is only moved, never turned or scaled, so a world offset is a local one
    gl_Position = mvp * vec4(vertexPosition + d, 1.0);
}
--- fragment
#version 330
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragRest;
in float fragSqueeze;
in float fragLift;
uniform float _WaveTime;
uniform vec4 _WaterColor;
uniform vec4 _SurfaceColor;
uniform float _Reflectivity;
uniform float _Specularity;
uniform float _SpecPower;
uniform float _Translucency;
uniform float _FoamTiling;
uniform float _BumpTiling;
uniform sampler2D _DetailTex;
uniform vec4 _OceanOptions;
uniform vec4 _OceanSunDir;
uniform vec4 _OceanFogColor;
uniform vec4 _OceanFogParams;
uniform vec4 _SkyZenithColor;
uniform vec4 _SkyHorizonColor;
uniform sampler2D _ShadowTex;
uniform mat4 _ProjectorMatrix;
uniform float _ShadowStrength;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec3 _CameraPos;
out vec4 finalColor;
void main()
{
    vec4 detail = texture(_DetailTex, fragRest * _BumpTiling + vec2(_WaveTime * 0.011, _WaveTime * 0.007));
    vec3 n = normalize(normalize(fragNormal) + vec3(detail.r - 0.5, 0.0, detail.g - 0.5) * 0.6);
    vec3 v = normalize(_CameraPos - fragWorldPos);
    vec3 l = normalize(_OceanSunDir.xyz);
    float ndv = clamp(dot(n, v), 0.0, 1.0);

    // refraction: deep water straight below, the lighter surface colour at grazing angles and through the crests
    vec3 body = _WaterColor.rgb;
    if (_OceanOptions.y > 0.5)
        body = mix(_SurfaceColor.rgb, _WaterColor.rgb, ndv) + _SurfaceColor.rgb * clamp(fragLift * 0.15, 0.0, 0.4) * _Translucency;
    vec3 col = body * (_AmbientColor.rgb + _LightColor.rgb * (0.35 + 0.65 * max(dot(n, l), 0.0)));

    // reflection: the sky's colours by the reflected direction, by Fresnel
    if (_OceanOptions.x > 0.5)
    {
        vec3 r = reflect(-v, n);
        vec3 sky = mix(_SkyHorizonColor.rgb, _SkyZenithColor.rgb, clamp(r.y * 1.5, 0.0, 1.0));
        float fresnel = 0.02 + 0.98 * pow(1.0 - ndv, 5.0);
        col = mix(col, sky, clamp(fresnel * _Reflectivity, 0.0, 1.0));
    }

    vec3 h = normalize(l + v);
    col += _LightColor.rgb * pow(max(dot(n, h), 0.0), exp2(1.0 + 10.0 * _SpecPower)) * _Specularity * 8.0;

    float foam = clamp((fragSqueeze - 0.3) * 2.5, 0.0, 1.0) * texture(_DetailTex, fragRest * 0.08 * _FoamTiling).b;
    col = mix(col, (_AmbientColor.rgb + _LightColor.rgb) * 0.85, foam);

    if (_ShadowStrength > 0.0)
    {
        vec4 pc = _ProjectorMatrix * vec4(fragWorldPos, 1.0);
        vec2 uv = pc.xy / pc.w * 0.5 + 0.5;
        if (pc.w > 0.0 && uv.x > 0.0 && uv.x < 1.0 && uv.y > 0.0 && uv.y < 1.0)
            col *= 1.0 - texture(_ShadowTex, uv).r * _ShadowStrength;
    }

    if (_OceanOptions.z > 0.5)
    {
        float d = distance(fragWorldPos, _CameraPos);
        float f = _OceanFogParams.w < 0.5 ? clamp((_OceanFogParams.z - d) / max(_OceanFogParams.z - _OceanFogParams.y, 0.001), 0.0, 1.0)
                : _OceanFogParams.w < 1.5 ? exp(-_OceanFogParams.x * d) : exp(-pow(_OceanFogParams.x * d, 2.0));
        col = mix(_OceanFogColor.rgb, col, f);
    }
    finalColor = vec4(col, 1.0);
}
