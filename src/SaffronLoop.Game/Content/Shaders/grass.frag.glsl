#version 330
in vec3 fWorldPos;
in vec3 fUV;
in float fShade;

uniform sampler2DArray tex2dArray;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;

out vec4 finalColor;

void main()
{
    vec4 albedo = texture(tex2dArray, fUV);
    vec3 lit = albedo.rgb * (_AmbientLight + _LightColor * 0.75) * fShade;
    if (_FogDensity > 0.0)
    {
        float d = length(_WorldSpaceCameraPos - fWorldPos) * _FogDensity;
        lit = mix(_FogColor, lit, clamp(exp(-d * d), 0.0, 1.0));
    }
    finalColor = vec4(lit, 1.0);
}
