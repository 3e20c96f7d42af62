#version 430
in vec4 fColor;
out vec4 finalColor;

void main()
{
    vec2 corner = gl_PointCoord * 2.0 - 1.0;
    float d = dot(corner, corner);
    // outside the disc the glow is zero rather than discarded: the additive blend adds nothing there
    float glow = d > 1.0 ? 0.0 : exp(-d * 3.5);
    finalColor = vec4(fColor.rgb * glow, glow);
}
