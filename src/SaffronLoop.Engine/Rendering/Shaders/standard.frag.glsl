#version 330
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in vec4 vColor;

uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Glossiness;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, vUV) * _Color * vColor;
    vec3 n = normalize(vNormal);
    if (!gl_FrontFacing)
        n = -n;
    vec3 l = normalize(-_LightDir);
    vec3 v = normalize(_WorldSpaceCameraPos - vWorldPos);
    vec3 h = normalize(l + v);

    // wrapped diffuse keeps the shadow side readable; hemisphere ambient lifts faces that look at the sky
    float ndl = dot(n, l);
    float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
    vec3 ambient = _AmbientLight * mix(0.65, 1.25, n.y * 0.5 + 0.5);
    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float power = exp2(3.0 + gloss * 7.0);
    float specular = pow(max(dot(n, h), 0.0), power) * gloss * step(0.0, ndl) * (power + 8.0) / 64.0;
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;

    vec3 lit = albedo.rgb * (ambient + _LightColor * diffuse) + _LightColor * specular * 0.35 + ambient * rim;

    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - vWorldPos) * _FogDensity;
        float fog = exp(-d * d);
        lit = mix(_FogColor, lit, clamp(fog, 0.0, 1.0));
    }
    finalColor = vec4(lit, albedo.a);
}
