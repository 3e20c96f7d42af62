#version 430
in vec4 fColor;
in vec2 fCorner;
out vec4 finalColor;

void main()
{
    float d = dot(fCorner, fCorner);
    if (d > 1.0)
        discard;
    float glow = exp(-d * 3.5);
    finalColor = vec4(fColor.rgb * glow, glow);
}
