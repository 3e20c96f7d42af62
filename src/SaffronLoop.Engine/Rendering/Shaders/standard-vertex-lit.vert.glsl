#version 330
// Standard's lighting and fog, worked out per vertex: each pixel costs one texture read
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
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;

out vec2 vUV;
// what multiplies the texture and what is added over it (opaque: no alpha)
out vec3 vTint;
out vec3 vAdd;

void main()
{
    vec3 world = (matModel * vec4(inPosition, 1.0)).xyz;
    vec3 toCamera = _WorldSpaceCameraPos - world;
    vec3 n = normalize(mat3(matNormal) * inNormal);
    vec3 l = -_LightDir;
    vec3 v = normalize(toCamera);
    vec3 h = normalize(l + v);
    float ndl = dot(n, l);
    float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
    vec3 ambient = _AmbientLight * mix(0.65, 1.25, n.y * 0.5 + 0.5);
    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float power = exp2(3.0 + gloss * 7.0);
    float specular = pow(max(dot(n, h), 0.0), power) * gloss * step(0.0, ndl) * (power + 8.0) / 64.0;
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
    float d = length(toCamera) * _FogDensity;
    float fog = clamp(exp(-d * d), 0.0, 1.0);
    vec4 tint = inColor * _Color;
    vTint = tint.rgb * (ambient + _LightColor * diffuse) * fog;
    vAdd = (_LightColor * specular * 0.35 + ambient * rim) * fog + _FogColor * (1.0 - fog);
    vUV = inTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = matMVP * vec4(inPosition, 1.0);
}
