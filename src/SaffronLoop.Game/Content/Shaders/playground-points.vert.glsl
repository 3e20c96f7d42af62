#version 430
struct FieldPoint
{
    vec4 pos;
    vec4 vel;
};

layout(std430) readonly buffer Points
{
    FieldPoint points[];
};

uniform mat4 matView;

out vec4 gColor;

void main()
{
    FieldPoint p = points[gl_VertexID];
    float speed = length(p.vel.xyz);
    // slow points glow saffron, fast ones turn pale gold
    gColor = vec4(mix(vec3(1.0, 0.45, 0.08), vec3(1.0, 0.9, 0.55), clamp(speed / 3.0, 0.0, 1.0)), 1.0);
    gl_Position = matView * vec4(p.pos.xyz, 1.0);
}
