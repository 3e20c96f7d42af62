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
uniform mat4 matProjection;
uniform float _PointSize;
uniform vec4 _ScreenParams;

// the same over the sprite: flat, not interpolated per pixel
flat out vec4 fColor;

// each point is a sprite facing the camera, _PointSize * 2 across in view space; 0.8 of that is drawn, where the
// glow shows (the fragment shader)
void main()
{
    FieldPoint p = points[gl_VertexID];
    float speed = length(p.vel.xyz);
    // slow points glow saffron, fast ones turn pale gold
    fColor = vec4(mix(vec3(1.0, 0.45, 0.08), vec3(1.0, 0.9, 0.55), clamp(speed / 3.0, 0.0, 1.0)), 1.0);
    gl_Position = matProjection * (matView * vec4(p.pos.xyz, 1.0));
    // PERF: a point sprite instead of a geometry-shader quad (llvmpipe runs geometry shaders slowly, per primitive)
    gl_PointSize = 0.8 * _PointSize * matProjection[1][1] * _ScreenParams.y / max(gl_Position.w, 1e-4);
}
