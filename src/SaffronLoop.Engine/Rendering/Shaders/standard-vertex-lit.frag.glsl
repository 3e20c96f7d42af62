#version 330
in vec2 vUV;
in vec4 vTint;
in vec3 vAdd;
uniform sampler2D _MainTex;
out vec4 finalColor;

void main()
{
    vec4 albedo = texture(_MainTex, vUV);
    finalColor = vec4(albedo.rgb * vTint.rgb + vAdd, albedo.a * vTint.a);
}
