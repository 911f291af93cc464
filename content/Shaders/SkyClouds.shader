// The cloud layer: its texture's density thresholded by the weather's cover, coloured by the sky's light; the
// owner scrolls the main texture's offset. Vertex alpha fades the rim.
Shader "Sky/Clouds"
Queue Transparent-100
Blend Alpha
Cull Off
ZWrite Off
Property _MainTex Texture white
Property _Color Color 1 1 1 1
Property _SkyCloudCover Float 0.3
Property _SkyCloudColor Color 1 1 1 1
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
uniform float _SkyCloudCover;
uniform vec4 _SkyCloudColor;
uniform vec4 _SkyLightColor;
out vec4 finalColor;
void main()
{
    float density = texture(_MainTex, fragTexCoord).a;
    float edge = 1.0 - _SkyCloudCover;
    float a = smoothstep(edge - 0.05, edge + 0.25, density) * fragFade * _Color.a;
    vec3 col = _SkyCloudColor.rgb * mix(vec3(0.75), _SkyLightColor.rgb, 0.5) * mix(1.0, 0.7, density) * _Color.rgb;
    finalColor = vec4(col, a);
}
