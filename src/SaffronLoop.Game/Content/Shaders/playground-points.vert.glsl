#version 430
// the point records (position, velocity: eight floats each) seen as a texture of floats. PERF: a software
// rasteriser fetches texels for a whole vector of vertices at once, where it reads a storage buffer one vertex
// after the other
uniform samplerBuffer Points;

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
    int at = gl_VertexID * 8;
    vec3 pos = vec3(texelFetch(Points, at).x, texelFetch(Points, at + 1).x, texelFetch(Points, at + 2).x);
    vec3 vel = vec3(texelFetch(Points, at + 4).x, texelFetch(Points, at + 5).x, texelFetch(Points, at + 6).x);
    float speed = length(vel);
    // slow points glow saffron, fast ones turn pale gold
    fColor = vec4(mix(vec3(1.0, 0.45, 0.08), vec3(1.0, 0.9, 0.55), clamp(speed / 3.0, 0.0, 1.0)), 1.0);
    gl_Position = matProjection * (matView * vec4(pos, 1.0));
    // PERF: a point sprite instead of a geometry-shader quad (llvmpipe runs geometry shaders slowly, per primitive)
    gl_PointSize = 0.8 * _PointSize * matProjection[1][1] * _ScreenParams.y / max(gl_Position.w, 1e-4);
}
