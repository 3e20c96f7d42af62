#version 330
// a band across the full width of the view, from _SkyBand.x to _SkyBand.y in normalised device y (the rest of the
// view shows the ground colour, which the clear paints); with the view ray of each corner: its w is 1, so the ray
// interpolates linearly across the screen and the pixels need no matrix of their own
uniform mat4 _InvViewProj;
uniform vec3 _WorldSpaceCameraPos;
uniform vec2 _SkyBand;
out vec3 vRay;

const vec2 corners[6] = vec2[6](vec2(-1.0, 0.0), vec2(1.0, 0.0), vec2(1.0, 1.0), vec2(-1.0, 0.0), vec2(1.0, 1.0), vec2(-1.0, 1.0));

void main()
{
    vec2 c = corners[gl_VertexID];
    vec2 p = vec2(c.x, mix(_SkyBand.x, _SkyBand.y, c.y));
    vec4 far = _InvViewProj * vec4(p, 1.0, 1.0);
    vRay = far.xyz / far.w - _WorldSpaceCameraPos;
    gl_Position = vec4(p, 1.0, 1.0);
}
