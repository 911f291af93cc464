// The backdrop of an interface model view: a quad given in clip space, drawn first and behind everything,
// its main picture with the second one laid over it by the second picture's alpha.
Shader "Game/FullScreen"
Queue Background
Blend Opaque
Cull Off
ZWrite Off
ZTest Always
Property _Color Color 1 1 1 1
Property _MainTex Texture white
Property _Tex2 Texture black
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragTexCoord2 = vertexTexCoord2;
    gl_Position = vec4(vertexPosition.xy, 0.999, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
uniform sampler2D _MainTex;
uniform sampler2D _Tex2;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    vec4 back = texture(_MainTex, fragTexCoord) * _Color;
    vec4 over = texture(_Tex2, fragTexCoord2);
    finalColor = vec4(mix(back.rgb, over.rgb, over.a), 1.0);
}
