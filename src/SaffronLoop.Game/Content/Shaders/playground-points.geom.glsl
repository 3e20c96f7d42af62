#version 430
layout(points) in;
layout(triangle_strip, max_vertices = 4) out;

uniform mat4 matProjection;
uniform float _PointSize;

in vec4 gColor[];
out vec4 fColor;
out vec2 fCorner;

// expands each point into a quad that faces the camera
void main()
{
    vec4 c = gl_in[0].gl_Position;
    for (int k = 0; k < 4; k++)
    {
        vec2 corner = vec2(k & 1, k >> 1) * 2.0 - 1.0;
        fColor = gColor[0];
        fCorner = corner;
        gl_Position = matProjection * (c + vec4(corner * _PointSize, 0.0, 0.0));
        EmitVertex();
    }
    EndPrimitive();
}
