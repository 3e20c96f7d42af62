#version 330
// A cut stone: the sun's diffuse light and a sharp, bright glint on each facet as in the snake's
// skin, plus what a gem shows besides: a made-up sky mirrored in the facets, a coloured glow from
// inside and a bright rim. Each facet twinkles on its own beat (from its normal), so a still gem
// still sparkles.
in vec3 vWorldPos;
in vec3 vNormal;
in vec3 vLocalNormal;
in vec4 vColor;

uniform vec4 _Color;
uniform float _Glossiness;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;
uniform vec4 _Time;

out vec4 finalColor;

vec3 sky(vec3 r)
{
    vec3 zenith = vec3(0.55, 0.7, 1.0);
    vec3 horizon = vec3(1.0, 0.97, 0.9);
    vec3 ground = vec3(0.12, 0.14, 0.1);
    return r.y >= 0.0 ? mix(horizon, zenith, sqrt(r.y)) : mix(horizon * 0.6, ground, sqrt(-r.y));
}

void main()
{
    vec3 albedo = vColor.rgb * _Color.rgb;
    vec3 n = normalize(vNormal);
    if (!gl_FrontFacing)
        n = -n;
    vec3 l = normalize(-_LightDir);
    vec3 v = normalize(_WorldSpaceCameraPos - vWorldPos);
    vec3 h = normalize(l + v);

    float ndl = dot(n, l);
    float diffuse = clamp((ndl + 0.2) / 1.2, 0.0, 1.0);
    vec3 ambient = _AmbientLight * mix(0.7, 1.2, n.y * 0.5 + 0.5);
    float ndv = max(dot(n, v), 0.0);
    float fresnel = pow(1.0 - ndv, 3.0);

    float gloss = clamp(_Glossiness, 0.0, 1.0);
    float ndh = max(dot(n, h), 0.0);
    float specular = (pow(ndh, 160.0) * 3.0 + pow(ndh, 24.0) * 0.35) * gloss * step(0.0, ndl);

    vec3 reflected = sky(reflect(-v, n));
    float beat = fract(dot(vLocalNormal, vec3(12.9898, 78.233, 37.719)) * 0.159);
    float twinkle = pow(max(sin(_Time.y * 2.2 + beat * 40.0), 0.0), 24.0);

    vec3 body = albedo * (ambient + _LightColor * diffuse) * 0.7;
    vec3 inner = albedo * albedo * (0.25 + 0.5 * (1.0 - ndv));
    vec3 mirror = reflected * mix(albedo, vec3(1.0), 0.2) * (0.12 + 0.6 * fresnel);
    vec3 lit = body + inner + mirror + _LightColor * specular + vec3(twinkle) * (0.6 + 0.4 * gloss);

    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - vWorldPos) * _FogDensity;
        lit = mix(_FogColor, lit, clamp(exp(-d * d), 0.0, 1.0));
    }
    finalColor = vec4(lit, _Color.a);
}
