#version 330
layout(location = 0) in vec3 inPosition;
layout(location = 1) in vec3 inNormal;
layout(location = 3) in vec2 inTexCoord;
layout(location = 4) in vec4 inColor;

uniform mat4 matModel;
uniform mat4 matMVP;
uniform mat4 matNormal;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Glossiness;
uniform vec3 _WorldSpaceCameraPos;
uniform float _FogDensity;

out vec3 vToCamera;
out vec3 vNormal;
out vec2 vUV;
out vec4 vColor;
out float vFog;
// x: the specular exponent, y: its scale; the same for the whole draw
flat out vec2 vSpecular;

void main()
{
    vec3 world = (matModel * vec4(inPosition, 1.0)).xyz;
    vToCamera = _WorldSpaceCameraPos - world;
    vNormal = mat3(matNormal) * inNormal;
    vUV = inTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    vColor = inColor * _Color;
    // fog changes slowly with distance: per vertex it looks the same and saves a length and an exp per pixel
    float d = length(vToCamera) * _FogDensity;
    vFog = clamp(exp(-d * d), 0.0, 1.0);
    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float power = exp2(3.0 + gloss * 7.0);
    vSpecular = vec2(power, gloss * (power + 8.0) / 64.0 * 0.35);
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
