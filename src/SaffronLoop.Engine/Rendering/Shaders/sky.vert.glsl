#version 330
// the full-screen triangle, with the view ray of each corner: its w is 1, so the ray interpolates linearly
// across the screen and the pixels need no matrix of their own
uniform mat4 _InvViewProj;
uniform vec3 _WorldSpaceCameraPos;
out vec3 vRay;

void main()
{
    vec2 p = vec2((gl_VertexID << 1) & 2, gl_VertexID & 2) * 2.0 - 1.0;
    vec4 far = _InvViewProj * vec4(p, 1.0, 1.0);
    vRay = far.xyz / far.w - _WorldSpaceCameraPos;
    gl_Position = vec4(p, 1.0, 1.0);
}
