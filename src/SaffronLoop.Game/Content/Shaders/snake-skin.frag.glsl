#version 330
// Shared by the snake's body and head: lit like the standard shader, with a wet, glossy sheen on
// the scale centres (the texture's alpha), darker where the body meets the ground.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in float vHeight;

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
    vec4 tex = texture(_MainTex, vUV);
    vec3 albedo = tex.rgb * _Color.rgb;
    vec3 n = normalize(vNormal);
    vec3 l = normalize(-_LightDir);
    vec3 v = normalize(_WorldSpaceCameraPos - vWorldPos);
    vec3 h = normalize(l + v);

    float ndl = dot(n, l);
    float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
    vec3 ambient = _AmbientLight * mix(0.65, 1.25, n.y * 0.5 + 0.5);
    // contact darkening towards the ground edges of the arch
    float occlusion = mix(0.45, 1.0, smoothstep(0.0, 0.5, vHeight));

    float gloss = clamp(_Glossiness, 0.0, 1.0) * tex.a;
    float sharp = pow(max(dot(n, h), 0.0), 90.0) * 1.6;
    float broad = pow(max(dot(n, h), 0.0), 10.0) * 0.4;
    float specular = (sharp + broad) * gloss * step(0.0, ndl);
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.3;

    vec3 lit = albedo * (ambient + _LightColor * diffuse) * occlusion
        + _LightColor * specular * occlusion
        + (ambient + _LightColor * 0.2) * rim * gloss;

    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - vWorldPos) * _FogDensity;
        lit = mix(_FogColor, lit, clamp(exp(-d * d), 0.0, 1.0));
    }
    finalColor = vec4(lit, _Color.a);
}
