#version 330
// The ghost of the best run: pale and see-through, thin where it faces the camera and brighter at its
// outline, so it reads as a glassy shade and never as a second, solid snake.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
in vec4 vColor;

uniform vec4 _Color;
uniform float _Fade;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightDir;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(vNormal);
    vec3 v = normalize(_WorldSpaceCameraPos - vWorldPos);
    float rim = pow(1.0 - clamp(abs(dot(n, v)), 0.0, 1.0), 2.0);
    float diffuse = clamp((dot(n, normalize(-_LightDir)) + 0.5) / 1.5, 0.0, 1.0);
    vec3 light = max(_AmbientLight + _LightColor * diffuse, vec3(0.6));
    vec3 c = _Color.rgb * min(light, vec3(1.15)) + vec3(0.45) * rim;
    float a = _Color.a * (0.55 + 0.8 * rim) * _Fade;
    finalColor = vec4(min(c, vec3(1.0)), clamp(a, 0.0, 0.95));
}
