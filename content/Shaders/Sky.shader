// The procedural sky, drawn by cameras that clear with the sky: a gradient from the horizon to the zenith, the sun
// with its glow, stars at night, the flash of a thunder. The backend draws it over the whole view at the far plane
// and gives "_SkyInvViewProj", clip space to a world direction.
Shader "Sky/Procedural"
Queue Background
Cull Off
ZWrite Off
Property _SkyZenithColor Color 0.16 0.38 0.78 1
Property _SkyHorizonColor Color 0.62 0.76 0.9 1
Property _SkyGroundColor Color 0.32 0.36 0.4 1
Property _SkySunDir Vector 0 1 0 0
Property _SkySunColor Color 1 0.96 0.88 1
Property _SkyParams Vector 0 0 0 0
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 _SkyInvViewProj;
out vec3 fragRay;
void main()
{
    vec4 far = _SkyInvViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
    fragRay = far.xyz / far.w;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
--- fragment
#version 330
in vec3 fragRay;
uniform vec4 _SkyZenithColor;
uniform vec4 _SkyHorizonColor;
uniform vec4 _SkyGroundColor;
uniform vec4 _SkySunDir;
uniform vec4 _SkySunColor;
uniform vec4 _SkyParams;
out vec4 finalColor;
void main()
{
    vec3 d = normalize(fragRay);
    float up = d.y;
    vec3 col = up >= 0.0 ? mix(_SkyHorizonColor.rgb, _SkyZenithColor.rgb, pow(up, 0.55))
                         : mix(_SkyHorizonColor.rgb, _SkyGroundColor.rgb, clamp(-up * 6.0, 0.0, 1.0));
    vec3 sun = normalize(_SkySunDir.xyz);
    float s = max(dot(d, sun), 0.0);
    float clear = 1.0 - _SkyParams.x * 0.85;
    col += _SkySunColor.rgb * (pow(s, 900.0) * 6.0 + pow(s, 12.0) * 0.22) * clear * step(-0.02, sun.y);
    // stars: a sparse hash of the direction, seen through a clear night sky
    vec3 cell = floor(d * 240.0);
    float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
    col += vec3(step(0.9975, h)) * _SkyParams.y * (1.0 - _SkyParams.x) * clamp(up * 4.0, 0.0, 1.0);
    col += vec3(0.75, 0.8, 0.95) * _SkyParams.z * 0.2;
    finalColor = vec4(col, 1.0);
}
