// The islands' terrain: coloured by height and slope (sea floor, wet and dry sand, grass, cliff rock), lit like
// "Standard" and broken up by a detail texture. Heights are world heights: the world never moves vertically.
Shader "Custom/Terrain"
Queue Geometry
Property _MainTex Texture white
Property _DeepColor Color 0.16 0.3 0.33 1
Property _ShallowColor Color 0.55 0.7 0.6 1
Property _SandColor Color 0.86 0.79 0.6 1
Property _GrassColor Color 0.33 0.5 0.22 1
Property _HighColor Color 0.42 0.45 0.3 1
Property _RockColor Color 0.5 0.47 0.43 1
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorldPos;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _DeepColor;
uniform vec4 _ShallowColor;
uniform vec4 _SandColor;
uniform vec4 _GrassColor;
uniform vec4 _HighColor;
uniform vec4 _RockColor;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec3 _CameraPos;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform float _FogOn;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    float h = fragWorldPos.y;
    float detail = texture(_MainTex, fragTexCoord).r;
    vec3 c = mix(_DeepColor.rgb, _ShallowColor.rgb, smoothstep(-30.0, -2.0, h));
    c = mix(c, _SandColor.rgb, smoothstep(-2.0, 0.5, h));
    c = mix(c, _GrassColor.rgb, smoothstep(2.5, 5.0, h + (detail - 0.9) * 6.0));
    c = mix(c, _HighColor.rgb, smoothstep(40.0, 90.0, h));
    // steep ground is bare rock, above the waterline
    float steep = smoothstep(0.82, 0.6, n.y) * smoothstep(-1.0, 1.5, h);
    c = mix(c, _RockColor.rgb, steep);
    vec3 albedo = c * (0.6 + 0.4 * detail / 0.9);
    float ndl = max(dot(n, normalize(_LightDir)), 0.0);
    vec3 lit = albedo * (_AmbientColor.rgb + _LightColor.rgb * ndl);
    if (_FogOn > 0.5)
    {
        float d = distance(fragWorldPos, _CameraPos);
        float f = _FogParams.w < 0.5 ? clamp((_FogParams.z - d) / max(_FogParams.z - _FogParams.y, 0.001), 0.0, 1.0)
                : _FogParams.w < 1.5 ? exp(-_FogParams.x * d) : exp(-pow(_FogParams.x * d, 2.0));
        lit = mix(_FogColor.rgb, lit, f);
    }
    finalColor = vec4(lit, 1.0);
}
