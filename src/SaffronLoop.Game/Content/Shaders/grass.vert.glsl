#version 330
// Each blade record of the buffer the kernel animates is drawn as one triangle: three vertices per record, the two
// corners of its base and its tip. The vertex works out everything (its light, the blade texture's colour there,
// the fog), so a pixel only takes the colour it is given: on a software rasteriser the blades' many pixels are
// then the cheapest kind, and no geometry stage runs. The records are read as a texture of floats (22 a blade:
// vecPos 0-3, vecSeg0 4-6, vecSeg1 7-9, vecDefSeg 10-12, the speeds 13-18, vecDirection 19-20, flSegHeight 21),
// which a software rasteriser fetches for a whole vector of vertices at once.
uniform samplerBuffer VB;

uniform mat4 matWorld;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec3 _WorldSpaceCameraPos;
uniform vec3 _LightColor;
uniform vec3 _AmbientLight;
uniform vec3 _FogColor;
uniform float _FogDensity;
uniform float _flFullDetailDistance;
uniform sampler2DArray tex2dArray;

out vec3 fColor;

void main()
{
    int blade = gl_VertexID / 3;
    int corner = gl_VertexID - blade * 3;
    int o = blade * 22;
    vec3 base = (matWorld * vec4(texelFetch(VB, o).r, texelFetch(VB, o + 1).r, texelFetch(VB, o + 2).r, 1.0)).xyz;
    float dist = length(_WorldSpaceCameraPos - base);
    // far blades are left out (a triangle outside the view): at a distance the lawn's ground colour stands for them
    if (dist > 38.0)
    {
        fColor = vec3(0.0);
        gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
        return;
    }
    vec3 seg0 = vec3(texelFetch(VB, o + 4).r, texelFetch(VB, o + 5).r, texelFetch(VB, o + 6).r);
    vec3 seg1 = vec3(texelFetch(VB, o + 7).r, texelFetch(VB, o + 8).r, texelFetch(VB, o + 9).r);
    vec2 across = vec2(texelFetch(VB, o + 19).r, texelFetch(VB, o + 20).r);
    // the patch's height scale sizes the blades; its ground scale only spreads them
    float h = texelFetch(VB, o + 21).r * length(matWorld[1].xyz);
    // a far tile draws only a share of its blades (the component picks how many): the ones drawn are wider, so the
    // far lawn stays as dense to the eye
    float widen = 1.0;
    if (_flFullDetailDistance > 0.0 && dist > _flFullDetailDistance)
        widen = inversesqrt(max(0.3, _flFullDetailDistance / dist));
    vec3 w = vec3(across.x, 0.0, across.y) * (0.3 * widen);
    vec3 p;
    float v;
    if (corner == 2)
    {
        p = base + (seg0 + seg1) * h;
        v = 1.0;
    }
    else
    {
        p = corner == 0 ? base - w : base + w;
        v = 0.0;
    }
    // one of the four blade textures, picked by a hash of the blade's index; the colour of its midrib at the root
    // or the tip
    int layer = int((uint(blade) * 2654435761u) >> 30u);
    vec3 tint = texelFetch(tex2dArray, ivec3(4, corner == 2 ? 31 : 0, layer), 0).rgb;
    // a pressed blade is darker: it lies in the others' shade; a root in the blades' shade
    float shade = clamp(seg0.y * 1.1, 0.35, 1.0) * mix(0.6, 1.0, v);
    vec3 lit = tint * (_AmbientLight + _LightColor * 0.75) * shade;
    float fog = 1.0;
    if (_FogDensity > 0.0)
    {
        float d = dist * _FogDensity;
        fog = clamp(exp(-d * d), 0.0, 1.0);
    }
    fColor = lit * fog + _FogColor * (1.0 - fog);
    gl_Position = matProjection * (matView * vec4(p, 1.0));
}
