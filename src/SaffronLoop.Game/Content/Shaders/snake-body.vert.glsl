#version 330
// Snake body: every ring vertex sits on its spine point; the shader spreads it out by the
// cross-section offset scaled with the body size at the vertex's distance from the tail, the same
// taper the head and the colliders use, so the mesh never needs a rebuild when the snake grows.
layout(location = 0) in vec3 inPosition;   // spine point
layout(location = 1) in vec3 inNormal;     // cross-section offset, unscaled, world orientation
layout(location = 2) in vec4 inTangent;    // travel direction: (x, 0, z) on flat ground, across the planet's normal on a planet
layout(location = 3) in vec2 inTexCoord;   // (k / 6 around the arch, distance coordinate)

uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform float _flDstFromTail;
uniform float _flTextureOffset;
uniform float _flLength;
uniform float _flSnakeSize;
uniform vec4 _MainTex_ST;
// On a planet: its centre in the snake's space and w = 1; w = 0 on flat ground.
uniform vec4 _GlobeCenter;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
out float vHeight;

// Must match SnakeBodyShader.GetBodySize.
float bodySize(float dstTail, float snakeSize)
{
    return min(log2(dstTail + 1.0), 1.0) * 0.2 * snakeSize + 0.01;
}

void main()
{
    float dstTail = max(inTexCoord.y + _flDstFromTail, 0.0);
    float size = bodySize(dstTail, _flSnakeSize);

    // The ring stands on the ground's up: world up on flat ground, the planet's normal at the spine
    // point on a planet (there world up lies along the ground on the planet's sides).
    vec3 acrossDir;
    vec3 upDir;
    float across;
    float up;
    if (_GlobeCenter.w > 0.5)
    {
        upDir = normalize(inPosition - _GlobeCenter.xyz);
        acrossDir = normalize(cross(upDir, inTangent.xyz));
        across = dot(inNormal, acrossDir);
        up = dot(inNormal, upDir);
    }
    else
    {
        upDir = vec3(0.0, 1.0, 0.0);
        acrossDir = vec3(inTangent.z, 0.0, -inTangent.x);
        across = dot(inNormal, acrossDir);
        up = inNormal.y;
    }

    vec4 world = matModel * vec4(inPosition + inNormal * size, 1.0);
    vWorldPos = world.xyz;

    // The arch is close to an ellipse centred 0.565 up with half-axes 0.66 across and 0.79 up:
    // its gradient gives a smooth rounded normal (the seven ring points alone would look faceted).
    vec3 n = acrossDir * (across / (0.66 * 0.66)) + upDir * ((up - 0.565) / (0.79 * 0.79));
    vNormal = normalize(mat3(matModel) * n);

    // The pattern is laid from the head backwards, so it travels with the body; the portal shifts
    // it with _flTextureOffset to draw the skin in. One texture repeat is twice the girth long.
    float girth = 2.9 * 0.21 * max(_flSnakeSize, 0.01);
    float skin = _flLength - dstTail + _flTextureOffset;
    vUV = vec2(inTexCoord.x, skin / (2.0 * girth)) * _MainTex_ST.xy + _MainTex_ST.zw;
    vHeight = up / 1.356;

    gl_Position = matProjection * matView * world;
}
