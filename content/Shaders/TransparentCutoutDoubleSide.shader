// Rigging and other see-through parts: cut out where the texture is clear, drawn and lit from both sides.
Shader "Custom/Transparent/Cutout/Diffuse DoubleSide"
Queue Geometry
Tag RenderType TransparentCutout
Cull Off
Property _Cutoff Float 0.5
Property _Color Color 1 1 1 1
Property _MainTex Texture white
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragColor;
out vec3 fragWorldPos;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragColor = vertexColor;
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragWorldPos;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Cutoff;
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
    vec4 albedo = texture(_MainTex, fragTexCoord) * _Color * fragColor;
    if (albedo.a < _Cutoff) discard;
    float ndl = abs(dot(normalize(fragNormal), normalize(_LightDir)));
    vec3 lit = albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * ndl);
    if (_FogOn > 0.5)
    {
        float d = distance(fragWorldPos, _CameraPos);
        float f = _FogParams.w < 0.5 ? clamp((_FogParams.z - d) / max(_FogParams.z - _FogParams.y, 0.001), 0.0, 1.0)
                : _FogParams.w < 1.5 ? exp(-_FogParams.x * d) : exp(-pow(_FogParams.x * d, 2.0));
        lit = mix(_FogColor.rgb, lit, f);
    }
    finalColor = vec4(lit, 1.0);
}
