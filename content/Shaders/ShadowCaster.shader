// Projected shadows: the caster drawn flat into the shadow texture; red is how much shadow falls there.
Shader "ProjectorShadow/ShadowCaster"
Queue Geometry
Tag RenderType Opaque
Property _ShadowColor Color 1 1 1 1
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
uniform vec4 _ShadowColor;
out vec4 finalColor;
void main()
{
    finalColor = _ShadowColor;
}
