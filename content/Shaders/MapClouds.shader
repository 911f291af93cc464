// The world map's fog-of-war: dark clouds where the data texture is white, clear where it is black. The data
// texture is read blurred over about three of its texels, so a cleared region's rim is soft, while two cleared
// neighbours leave no seam between them, and a noise at the scale of its texels makes the rim ragged. The cloud
// picture (main texture) gives the colour and the opacity. "_Color"'s alpha fades the whole layer and
// its colour lightens the picture (black leaves it as drawn). Without a data texture (white) the picture is drawn
// whole: the fade over a region that is being cleared.
Shader "Custom/Map Clouds"
Queue Transparent
Blend Alpha
Cull Off
ZWrite Off
Property _Color Color 0 0 0 1
Property _MainTex Texture white
Property _DataTex Texture white
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
uniform vec4 _MainTex_ST;
uniform vec4 _DataTex_ST;
out vec2 picture;
out vec2 data;
void main()
{
    picture = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    data = vertexTexCoord * _DataTex_ST.xy + _DataTex_ST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 picture;
in vec2 data;
uniform sampler2D _MainTex;
uniform sampler2D _DataTex;
uniform vec4 _Color;
out vec4 finalColor;
float hash(vec2 p)
{
    return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453);
}
float noise(vec2 p)
{
    vec2 i = floor(p), f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1, 0)), f.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), f.x), f.y);
}
void main()
{
    vec4 cloud = texture(_MainTex, picture);
    vec2 texel = 1.0 / vec2(textureSize(_DataTex, 0));
    float fog = 0.0;
    for (int i = -1; i <= 1; i++)
        for (int j = -1; j <= 1; j++)
            fog += texture(_DataTex, data + vec2(i, j) * texel * 1.2).r * (i == 0 ? 2.0 : 1.0) * (j == 0 ? 2.0 : 1.0);
    fog /= 16.0;
    vec2 at = data / texel;
    float ragged = noise(at * 0.7) * 0.65 + noise(at * 1.9) * 0.35 - 0.5;
    float cover = smoothstep(0.2, 0.8, fog + ragged * 0.5);
    finalColor = vec4(min(cloud.rgb + _Color.rgb, vec3(1.0)), cloud.a * _Color.a * cover);
}
