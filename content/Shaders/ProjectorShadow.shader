// Projected shadows on what receives them: the projector's shadow texture ("_ShadowTex", red is shadow) looked up
// through "_ProjectorMatrix" and multiplied over what is drawn, on faces that do not turn downwards.
Shader "ProjectorShadow/Projector"
Queue Geometry+1
Blend Multiply
ZWrite Off
Property _ShadowTex Texture black
Property _ProjectorMatrix Matrix
Property _ShadowStrength Float 0.5
--- vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 _ProjectorMatrix;
out vec4 fragProj;
out vec3 fragNormal;
void main()
{
    fragProj = _ProjectorMatrix * (matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec4 fragProj;
in vec3 fragNormal;
uniform sampler2D _ShadowTex;
uniform float _ShadowStrength;
out vec4 finalColor;
void main()
{
    vec2 uv = fragProj.xy / fragProj.w * 0.5 + 0.5;
    float inside = step(0.0, fragProj.w) * step(0.0, uv.x) * step(uv.x, 1.0) * step(0.0, uv.y) * step(uv.y, 1.0);
    float shade = texture(_ShadowTex, clamp(uv, 0.0, 1.0)).r * inside * _ShadowStrength * step(0.05, fragNormal.y + 0.3);
    finalColor = vec4(vec3(1.0 - shade), 1.0);
}
