// The glare of an effect (flashes, sparks): added onto whatever is in front of it too, so that rigging and
// sails do not hide it from the battle camera high above; both sides, no depth writes.
Shader "Particles/Additive Over"
Queue Transparent+10
ZTest Always
Blend Additive
Cull Off
ZWrite Off
Property _TintColor Color 0.5 0.5 0.5 0.5
Property _MainTex Texture white
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _TintColor;
out vec4 finalColor;
void main()
{
    finalColor = 2.0 * fragColor * _TintColor * texture(_MainTex, fragTexCoord);
}
