#version 330
// Sand: lit like the standard surface, with a furrow where the marks texture holds the snake's trail.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in vec4 vColor;

uniform sampler2D _MainTex;
uniform sampler2D _marksTex;
uniform mat4 _orthoMatrix;
uniform vec4 _Color;
uniform vec4 _MarkColor;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;

out vec4 finalColor;

float markAt(vec3 p)
{
    vec2 uv = (_orthoMatrix * vec4(p, 1.0)).xy + 0.5;
    if (uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0)
        return 0.0;
    return texture(_marksTex, uv).a;
}

void main()
{
    vec4 albedo = texture(_MainTex, vUV) * _Color * vColor;
    vec3 n = normalize(vNormal);
    // the furrow's walls catch the light on one side: tilt the normal along the mark's slope
    float e = 0.06;
    float m = markAt(vWorldPos);
    float mx = markAt(vWorldPos + vec3(e, 0.0, 0.0)) - markAt(vWorldPos - vec3(e, 0.0, 0.0));
    float mz = markAt(vWorldPos + vec3(0.0, 0.0, e)) - markAt(vWorldPos - vec3(0.0, 0.0, e));
    n = normalize(n + vec3(mx, 0.0, mz) * 0.9);
    albedo.rgb = mix(albedo.rgb, albedo.rgb * _MarkColor.rgb, m * _MarkColor.a);

    vec3 l = normalize(-_LightDir);
    float diffuse = clamp((dot(n, l) + 0.2) / 1.2, 0.0, 1.0);
    vec3 ambient = _AmbientLight * mix(0.65, 1.25, n.y * 0.5 + 0.5);
    vec3 lit = albedo.rgb * (ambient + _LightColor * diffuse);
    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - vWorldPos) * _FogDensity;
        lit = mix(_FogColor, lit, clamp(exp(-d * d), 0.0, 1.0));
    }
    finalColor = vec4(lit, albedo.a);
}
