// The fog band: wisps of its texture, as strong as the weather's fog, tinted by the sky's light; the owner scrolls
// the main texture's offset. Vertex alpha fades it upwards.
Shader "Sky/Fog"
Queue Transparent-50
Blend Alpha
Cull Off
ZWrite Off
Property _MainTex Texture white
Property _Color Color 0.8 0.84 0.88 0.8
Property _SkyFogAmount Float 0.2
Property _SkyLightColor Color 1 1 1 1
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out float fragFade;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragFade = vertexColor.a;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in float fragFade;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _SkyFogAmount;
uniform vec4 _SkyLightColor;
out vec4 finalColor;
void main()
{
    float wisp = texture(_MainTex, fragTexCoord).a;
    float a = clamp(wisp * 1.4 - 0.2, 0.0, 1.0) * fragFade * _SkyFogAmount * _Color.a;
    finalColor = vec4(_Color.rgb * mix(vec3(0.6), _SkyLightColor.rgb, 0.6), a);
}
