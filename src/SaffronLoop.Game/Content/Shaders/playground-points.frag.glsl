#version 430
flat in vec4 fColor;
out vec4 finalColor;

// PERF: every sprite pixel runs this under a software rasteriser. The additive blend scales the colour by the alpha,
// so what a pixel adds is the colour times the glow squared, exp(-7 d) for d the squared distance from the middle;
// (1 - d)^6 is that glow to within 0.05 without an exp, and it fades to nothing at the disc's rim instead of
// stopping at 3 %. The sprite is drawn 0.8 as wide as the disc (the vertex shader): past that the glow adds under
// 1/255, so the corners the sprite's square would waste go too.
void main()
{
    vec2 corner = gl_PointCoord * 1.6 - 0.8;
    float t = max(1.0 - dot(corner, corner), 0.0);
    float t2 = t * t;
    finalColor = vec4(fColor.rgb * (t2 * t2 * t2), 1.0);
}
