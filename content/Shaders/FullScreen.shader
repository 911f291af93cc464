// A picture over the whole view (render images of the interface): no depth test, both sides.
Shader "Game/FullScreen"
Queue Overlay
Blend Alpha
Cull Off
ZWrite Off
ZTest Always
Property _Color Color 1 1 1 1
Property _MainTex Texture white
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _Color;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, fragTexCoord) * _Color;
}
