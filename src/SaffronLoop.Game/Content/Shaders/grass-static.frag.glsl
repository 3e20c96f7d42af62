#version 330
// The blade's texture under the light and fog its corners carry.
in vec3 fUV;
in vec3 fColor;
in vec4 fFog;

uniform sampler2DArray tex2dArray;

out vec4 finalColor;

void main()
{
    vec3 lit = texture(tex2dArray, fUV).rgb * fColor;
    finalColor = vec4(lit * fFog.a + fFog.rgb, 1.0);
}
